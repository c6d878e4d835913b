namespace Tarnwell.Framework.Core.ContextStore;

/// <summary>Fluent writer of the context store: begin a section, put its data, end it.</summary>
public sealed class ContextBuilder
{
    private ContextBuilder()
    {
    }

    public static ContextBuilder Create() => new();

    /// <summary>Creates the section when it does not exist (an existing one keeps its data).</summary>
    public ContextDataBuilder BeginContext(string contextName)
    {
        var context = Context.GetInstance();
        context.CreateContext(contextName, false);
        return new ContextDataBuilder(this, context, contextName);
    }
}

public sealed class ContextDataBuilder
{
    private readonly ContextBuilder _contextBuilder;
    private readonly Context _context;
    private readonly string _contextName;

    internal ContextDataBuilder(ContextBuilder contextBuilder, Context context, string contextName)
    {
        _contextBuilder = contextBuilder;
        _context = context;
        _contextName = contextName;
    }

    public ContextDataBuilder PutData(string dataKey, object? data, bool updateIfExists)
    {
        _context.PutData(_contextName, dataKey, data, updateIfExists);
        return this;
    }

    public ContextDataBuilder RemoveData(string dataKey)
    {
        _context.RemoveData(_contextName, dataKey);
        return this;
    }

    public ContextBuilder EndContext() => _contextBuilder;
}
