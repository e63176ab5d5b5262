using System.Diagnostics;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>Puts a picture itself on the clipboard (as image/png), so it pastes into a chat or a document.</summary>
internal interface IPictureClipboard
{
    /// <summary>False with a reason when the picture could not be copied.</summary>
    bool TryCopyPng(string path, out string error);
}

/// <summary>
/// The desktop's clipboard tools: GLFW's clipboard carries text only, so a picture goes through
/// wl-copy under Wayland or xclip under X11, with the file on the tool's input and fixed arguments
/// (never a shell). The tool keeps serving the clipboard after we hand it over, as it is meant to.
/// </summary>
internal sealed class PictureClipboard(EngineLog log) : IPictureClipboard
{
    public bool TryCopyPng(string path, out string error)
    {
        error = "";
        if (!File.Exists(path)) { error = $"{Path.GetFileName(path)} is missing"; return false; }
        var (tool, args) = Tool();
        if (tool == null) { error = "install xclip (X11) or wl-clipboard (Wayland)"; return false; }
        try
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            using (var file = File.OpenRead(path)) file.CopyTo(p.StandardInput.BaseStream);
            p.StandardInput.Close();
            // Both tools fork a server for the selection and return once it holds the data.
            if (!p.WaitForExit(3000)) { log.Info($"clipboard: {Path.GetFileName(tool)} still serving the picture"); return true; }
            if (p.ExitCode != 0)
            {
                error = $"{Path.GetFileName(tool)} failed: {p.StandardError.ReadToEnd().Trim()}";
                log.Warning($"clipboard: {error}");
                return false;
            }
            log.Info($"clipboard: picture {path} copied as image/png");
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            error = ex.Message;
            log.Warning($"clipboard: picture not copied: {ex.Message}");
            return false;
        }
    }

    private static (string? Tool, string[] Args) Tool()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && FileOpener.FindOnPath("wl-copy") is { } wl)
            return (wl, ["--type", "image/png"]);
        if (FileOpener.FindOnPath("xclip") is { } xclip)
            return (xclip, ["-selection", "clipboard", "-t", "image/png", "-i"]);
        return (null, []);
    }
}
