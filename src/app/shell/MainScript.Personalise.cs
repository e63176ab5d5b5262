namespace Sleight.App;

// Renaming, backgrounds, messages, the business card and the trick 8 e-mail; full behaviour lands with
// the personalisation work.
public sealed partial class MainScript
{
    public void Launch_RENAME(int trick_number)
    {
        AndroidHaptic.HapticFeedback();
        current_trick_RENAME = trick_number;
    }

    public void Email_Sending_Popup() => magictrick_menu_M15_popup?.SetActive(true);
}
