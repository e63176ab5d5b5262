using System.Numerics;
using Sleight.App;
using Sleight.Platform;
using Sleight.App.Kit.Cameras;

namespace Sleight.App.Tests;

public class PhotoCompositeTests
{
    private sealed class StillCamera(Texture2D frame) : ICameraDevice
    {
        public string Source => "still";
        public bool IsOpen => true;
        public int Width => frame.Width;
        public int Height => frame.Height;
        public Texture2D? Frame => frame;
        public TargetPose Pose => TargetPose.Lost;
        public float FieldOfView => 60;
        public bool Open() => true;
        public void Close() { }
        public bool Poll() => false;
        public void Hold(PhoneHold hold) { }
        public Texture2D? TakePhoto() => frame;
        public string? TakeFallbackNotice() => null;
        public string? LoadDataset(string databasePath) => null;
    }

    [Fact]
    public void The_photo_is_the_full_frame_with_only_what_was_drawn_over_it_from_the_screen()
    {
        // A landscape frame on a portrait screen: the screen shows its middle, scaled up.
        const int fw = 160, fh = 90, sw = 60, sh = 120;
        var rng = new Random(3);
        var px = new byte[fw * fh * 4];
        rng.NextBytes(px);
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        var frame = new Texture2D(fw, fh, px);
        var lens = new SheetLens();
        lens.Set(new StillCamera(frame), new RectF(0, 0, sw, sh));
        // What the screen showed: the frame under each screen pixel, and a red card in its middle.
        var rgb = new byte[sw * sh * 3];
        for (int y = 0; y < sh; y++)
            for (int x = 0; x < sw; x++)
            {
                var f = lens.ToFrame(new Vector2(x + 0.5f, sh - y - 0.5f));
                int fx = Math.Clamp((int)f.X, 0, fw - 1), fy = Math.Clamp((int)f.Y, 0, fh - 1);
                bool card = x >= 20 && x < 40 && y >= 40 && y < 80;
                for (int c = 0; c < 3; c++) rgb[(y * sw + x) * 3 + c] = card ? (byte)(c == 0 ? 255 : 0) : px[(fy * fw + fx) * 4 + c];
            }
        var photo = PhotoComposite.Compose(frame, new ScreenPixels(sw, sh, rgb), lens, sw, sh);

        Assert.Equal(fw * fh * 3, photo.Length);
        int red = 0, changed = 0;
        for (int y = 0; y < fh; y++)
            for (int x = 0; x < fw; x++)
            {
                int o = (y * fw + x) * 3, f = (y * fw + x) * 4;
                bool same = photo[o] == px[f] && photo[o + 1] == px[f + 1] && photo[o + 2] == px[f + 2];
                if (!same) changed++;
                if (photo[o] == 255 && photo[o + 1] == 0 && photo[o + 2] == 0) red++;
                // Outside the part the screen shows, the photo is the frame itself.
                var s = lens.ToScreen(new Vector2(x + 0.5f, y + 0.5f));
                if (s.X < 0 || s.X >= sw) Assert.True(same, $"({x}, {y}) outside the screen changed");
            }
        // The card covered a third of the screen's width and height: (20/60 x 40/120) of the shown part,
        // which is 45 x 90 frame pixels, so about 15 x 30 = 450 pixels, give or take the edges.
        Assert.InRange(red, 380, 520);
        Assert.True(changed - red < red / 10, $"{changed - red} pixels changed that were not under the card");
    }
}
