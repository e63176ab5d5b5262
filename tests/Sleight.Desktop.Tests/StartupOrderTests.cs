using Sleight.Desktop;
using Sleight.Platform;

namespace Sleight.Desktop.Tests;

/// <summary>What a window run leaves for after its first frame, and joins before it is used.</summary>
public class StartupOrderTests
{
    [Theory]
    [InlineData(true)]   // the window started it after its first frame
    [InlineData(false)]  // nothing started it: the next scene's load does
    public void A_deferred_camera_is_not_made_for_the_menu_and_is_in_place_before_the_next_scene_is_built(bool startedEarly)
    {
        var dir = Directory.CreateTempSubdirectory("sleight-order").FullName;
        var options = CommandLine.Parse(["--headless", "--no-server", "--data-dir", dir, "--camera", "virtual"]);
        using var session = AppSession.Create(options, TextWriter.Null, deferCamera: true);
        var engine = session.Engine;
        session.StartFirstScene(null);
        Assert.Equal("Menu", engine.ActiveScene?.Name);
        Assert.Null(engine.Services.Camera); // the menu did not wait for OpenCV

        ICameraDevice? seenWhileBuilt = null;
        engine.RegisterScene("CameraProbe", _ => seenWhileBuilt = engine.Services.Camera);
        if (startedEarly) session.StartCamera();
        engine.LoadSceneNow("CameraProbe");
        Assert.NotNull(seenWhileBuilt);
        Assert.Same(seenWhileBuilt, engine.Services.Camera);
    }
}
