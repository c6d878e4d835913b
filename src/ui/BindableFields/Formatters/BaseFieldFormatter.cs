namespace UiSystem;

/// <summary>Turns a field's value into what its component shows.</summary>
public abstract class BaseFieldFormatter<TValue, TResult>
{
    public abstract TResult Format(TValue value);
}

/// <summary>Turns a field's value into a label's text.</summary>
public abstract class BaseStringFormatter<T> : BaseFieldFormatter<T, string>
{
}
