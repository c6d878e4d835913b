using System.Text;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.File;

/// <summary>
/// Reads a UTF-8 text file forward (byte-order marks are honoured). A missing file or one that cannot be
/// opened leaves the reader unavailable, and every read then gives null.
/// </summary>
public class LocalFileReader : IDisposable
{
    private static readonly Logger Log = Logger.Factory.Create<LocalFileReader>();

    protected readonly string fileName;
    protected TextReader? reader;

    public LocalFileReader(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        this.fileName = fileName;
        if (!System.IO.File.Exists(fileName))
        {
            Log.Debug("File is not exists for reading: " + fileName);
            return;
        }

        try
        {
            reader = new StreamReader(fileName, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        }
        catch (Exception exception)
        {
            Log.Error("An exception occured during stream opening: " + fileName, exception);
        }
    }

    public bool IsAvailable() => reader is not null;

    /// <summary>The next line without its end, or null at the end or when unavailable.</summary>
    public virtual string? ReadLine() => reader?.ReadLine();

    /// <summary>The rest of the file, or null at the end or when unavailable.</summary>
    public virtual string? ReadToEnd()
    {
        if (reader is null || reader.Peek() < 0)
        {
            return null;
        }

        return reader.ReadToEnd();
    }

    public virtual async Task<string?> ReadToEndAsync()
    {
        if (reader is null)
        {
            return null;
        }

        var rest = await reader.ReadToEndAsync().ConfigureAwait(true);
        return rest.Length == 0 ? null : rest;
    }

    public virtual async Task<string?> ReadLineAsync() =>
        reader is null ? null : await reader.ReadLineAsync().ConfigureAwait(true);

    public void Close()
    {
        if (reader is null)
        {
            return;
        }

        try
        {
            reader.Dispose();
        }
        catch (Exception exception)
        {
            Log.Error("unable to close file: {0}", fileName, exception);
        }

        reader = null;
    }

    public void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }
}
