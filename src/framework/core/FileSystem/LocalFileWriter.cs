using System.Text;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.File;

/// <summary>
/// Writes a text file line by line as UTF-8 without a byte-order mark, each line ended by "\n" and flushed at
/// once. The constructor creates or truncates the file; its failures reach the caller.
/// </summary>
public class LocalFileWriter : IDisposable
{
    private static readonly Logger Log = Logger.Factory.Create<LocalFileWriter>();

    protected readonly string fileName;
    protected TextWriter? writer;

    public LocalFileWriter(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        this.fileName = fileName;
        writer = new StreamWriter(fileName, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false))
        {
            AutoFlush = true,
            NewLine = "\n",
        };
    }

    public virtual void WriteLine(string? line) => Open().WriteLine(line);

    public virtual Task WriteLineAsync(string? line) => Open().WriteLineAsync(line);

    public void Close()
    {
        if (writer is null)
        {
            return;
        }

        try
        {
            writer.Dispose();
        }
        catch (Exception exception)
        {
            Log.Error("unable to close file: {0}", fileName, exception);
        }

        writer = null;
    }

    public void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }

    private TextWriter Open() => writer ?? throw new ObjectDisposedException(fileName, "The writer was closed.");
}
