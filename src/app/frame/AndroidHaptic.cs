using Sleight.Platform;

namespace Sleight.App.Frame;

/// <summary>
/// The light key tick that confirms a press. The manager is made at the first tap of the process and
/// kept for its life, across scenes, so later taps cost one call.
/// </summary>
public class AndroidHaptic : Component
{
    private static HapticFeedbackManager? mHapticFeedbackManager;

    /// <summary>Managers created so far in this process (the first tap makes the only one).</summary>
    internal static int ManagersCreated;

    internal static HapticFeedbackManager? Manager => mHapticFeedbackManager;

    /// <summary>Gives one haptic tap; true when the device performed it.</summary>
    public static bool HapticFeedback()
    {
        mHapticFeedbackManager ??= new HapticFeedbackManager();
        return mHapticFeedbackManager.Execute();
    }

    /// <summary>Looks up the feedback constant and the player view once, then performs taps on that view.</summary>
    public sealed class HapticFeedbackManager
    {
        public int HapticFeedbackConstantsKey { get; }
        private readonly PlayerView _view;

        public HapticFeedbackManager()
        {
            ManagersCreated++;
            HapticFeedbackConstantsKey = PlayerView.ReadVirtualKeyConstant();
            _view = PlayerView.Current;
        }

        public bool Execute() => _view.PerformHapticFeedback(HapticFeedbackConstantsKey);
    }

    /// <summary>
    /// The view the phone's activity shows. On the desktop the activity is the process, and the view
    /// hands the feedback to the haptic service of whichever engine is running on this thread.
    /// </summary>
    internal sealed class PlayerView
    {
        public static readonly PlayerView Current = new();

        public static int ReadVirtualKeyConstant() => Engine.Current?.Services.Haptics.VirtualKeyConstant ?? 1;

        public bool PerformHapticFeedback(int feedbackConstant)
        {
            var haptics = Engine.Current?.Services.Haptics;
            return haptics != null && haptics.PerformHapticFeedback(feedbackConstant);
        }
    }
}
