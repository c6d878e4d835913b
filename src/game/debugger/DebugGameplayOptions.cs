using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Game.Debugger;

/// <summary>The debug panel's gameplay tab; it declares no options yet, only the change notice they would use.</summary>
public sealed class DebugGameplayOptions : DebugOptionsCustomTab, INotifyPropertyChanged
{
    public event PropertyChangedEventHandler? PropertyChanged;

    public void OnPropertyChanged(string propertyName) => PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));

    public bool SetField<T>(ref T field, T value, [CallerMemberName] string propertyName = "") =>
        DebugTabFields.Set(ref field, value, OnPropertyChanged, propertyName);
}
