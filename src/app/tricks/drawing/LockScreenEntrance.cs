using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

/// <summary>Calls up the lock screen's entrance each time the lock screen is shown.</summary>
public sealed class LockScreenEntrance : Component
{
    public UIEvents? Events;

    public override void OnEnable() => Events?.DisplayUnlocker();
}
