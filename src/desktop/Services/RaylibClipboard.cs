using Raylib_cs;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>The window's clipboard; the last copied text is kept too, for when the system one gives nothing back.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    private string _last = "";

    public void SetText(string text)
    {
        _last = text ?? "";
        Raylib.SetClipboardText(_last);
    }

    public unsafe string GetText()
    {
        var p = Raylib.GetClipboardText();
        if (p == null) return _last;
        var text = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)p) ?? "";
        return text.Length == 0 ? _last : text;
    }
}
