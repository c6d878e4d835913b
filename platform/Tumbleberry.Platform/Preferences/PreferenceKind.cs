namespace Tumbleberry.Platform.Preferences;

/// <summary>The native type an entry was written with; a getter of another type does not convert it.</summary>
public enum PreferenceKind
{
    Int,
    Float,
    String,
}
