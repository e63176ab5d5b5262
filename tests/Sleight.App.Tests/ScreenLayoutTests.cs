using Sleight.App.Frame.Ui;

namespace Sleight.App.Tests;

/// <summary>The layout model's scale and the popup card's place, on the screens the app is checked on.</summary>
public class ScreenLayoutTests
{
    [Theory]
    [InlineData(1080, 2340, 420, 1f)]        // the reference phone: one pixel per design pixel
    [InlineData(720, 1280, 320, 2 / 3f)]     // by the short side
    [InlineData(1080, 1920, 420, 1f)]        // 16:9 still takes the whole design at one unit
    [InlineData(1440, 3200, 560, 4 / 3f)]
    [InlineData(1080, 1620, 420, 1620 / 1920f)] // squat: held back by the long side
    [InlineData(1600, 2560, 320, 4 / 3f)]    // tablet: long side and density agree
    [InlineData(2400, 3840, 240, 1f)]        // a big low-density tablet: held back by the density
    [InlineData(2340, 1080, 420, 1f)]        // landscape: the short side is the height
    public void The_unit_follows_the_short_side_within_the_long_side_and_the_density(int w, int h, float dpi, float unit)
    {
        var l = new ScreenLayout(w, h, dpi);
        Assert.Equal(unit, l.Unit, 4);
        Assert.True(l.DesignWidth >= MathF.Min(w, h) / l.Unit - 0.01f);
        // Whatever the screen, the design has at least the reference width and a 16:9 long side to lay out in.
        Assert.True(MathF.Min(l.DesignWidth, l.DesignHeight) >= ScreenLayout.ReferenceWidth - 0.01f);
        Assert.True(MathF.Max(l.DesignWidth, l.DesignHeight) >= ScreenLayout.DesignMinimumLongSide - 0.01f);
    }

    [Theory]
    [InlineData(1080, 2340, 600, 968, -200)]   // the reference phone: as designed
    [InlineData(1600, 2560, 600, 968, -218.8)] // a wide screen keeps a phone-wide card
    [InlineData(1080, 1920, 1500, 968, -154)]  // raised so its foot stays a margin above the bottom
    [InlineData(1080, 1920, 1900, 968, -17)]   // taller than the room: halfway between its two limits
    public void A_popup_card_keeps_a_phone_width_and_stays_on_the_screen(float w, float h, float height, float width, float offset)
    {
        var (cw, dy) = UiKit.PopupCardPlace(w, h, height);
        Assert.Equal(width, cw, 1);
        Assert.Equal(offset, dy, 1);
    }
}
