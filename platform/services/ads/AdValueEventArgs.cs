namespace Tallyshot.Platform.Services.Ads;

/// <summary>The paid notification of an impression.</summary>
public sealed class AdValueEventArgs : EventArgs
{
    public AdValueEventArgs(AdValue value) => Value = value ?? throw new ArgumentNullException(nameof(value));

    public AdValue Value { get; }
}
