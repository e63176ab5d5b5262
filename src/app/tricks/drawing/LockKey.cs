using Sleight.Platform;

namespace Sleight.App;

/// <summary>A key of the fake lock screen: a frosted disc with its digit and the letters under it.</summary>
public sealed class LockKey : Graphic
{
    public string Digit = "";
    public string Letters = "";

    public override void Draw(IGraphics g, RectF rect)
    {
        float a = EffectiveAlpha();
        float d = MathF.Min(rect.Width, rect.Height);
        if (d < 2 || a <= 0.001f) return;
        var c = rect.Center;
        var press = GameObject.GetComponent<Button>() is { IsPressed: true };
        g.FillCircle(c, d / 2, Color.White.WithAlpha(press ? 0.42f : 0.16f).Scaled(a));
        float size = d * 0.42f;
        var m = g.MeasureText(Digit, size, FontStyle.Regular);
        float top = Letters.Length > 0 ? c.Y + d * 0.29f : c.Y + m.Y / 2;
        g.DrawText(Digit, new(c.X - m.X / 2, top), size, Color.White.Scaled(a));
        if (Letters.Length == 0) return;
        float small = d * 0.12f;
        var lm = g.MeasureText(Letters, small, FontStyle.Bold);
        g.DrawText(Letters, new(c.X - lm.X / 2, c.Y - d * 0.16f), small, Color.White.WithAlpha(0.85f).Scaled(a));
    }
}

/// <summary>Calls up the lock screen's entrance each time the lock screen is shown.</summary>
public sealed class LockScreenEntrance : Component
{
    public UIEvents? Events;

    public override void OnEnable() => Events?.DisplayUnlocker();
}

/// <summary>The lock screen's words, in the phone's own language as a real lock screen would be.</summary>
public static class LockScreenTexts
{
    public static (string Prompt, string Cancel, string Emergency) For(string? systemLanguage) => DeviceLanguage.Of(systemLanguage) switch
    {
        CodeLanguage.French => ("Saisissez le code", "Annuler", "Urgence"),
        CodeLanguage.German => ("Code eingeben", "Abbrechen", "Notruf"),
        CodeLanguage.Italian => ("Inserisci il codice", "Annulla", "Emergenza"),
        CodeLanguage.Spanish => ("Introduce el código", "Cancelar", "Emergencia"),
        CodeLanguage.Portuguese => ("Digite o código", "Cancelar", "Emergência"),
        _ => ("Enter Passcode", "Cancel", "Emergency"),
    };
}

/// <summary>The colouring app's two tool hints, in the phone's language as the app's own words would be.</summary>
public static class DrawingHintTexts
{
    public static (string Fill, string Hand) For(string? systemLanguage) => DeviceLanguage.Of(systemLanguage) switch
    {
        CodeLanguage.French => ("Touchez une zone pour la colorier", "Glissez pour déplacer, pincez ou utilisez + et \u2212 pour zoomer"),
        CodeLanguage.German => ("Tippe auf eine Fläche, um sie zu füllen", "Ziehen zum Verschieben, mit zwei Fingern oder + und \u2212 zoomen"),
        CodeLanguage.Italian => ("Tocca un'area per riempirla", "Trascina per spostare, pizzica o usa + e \u2212 per lo zoom"),
        CodeLanguage.Spanish => ("Toca una zona para rellenarla", "Arrastra para mover, pellizca o usa + y \u2212 para el zoom"),
        CodeLanguage.Portuguese => ("Toque numa área para preenchê-la", "Arraste para mover, faça pinça ou use + e \u2212 para o zoom"),
        _ => ("Tap an area to fill it", "Drag to move, pinch or use + and \u2212 to zoom"),
    };
}

/// <summary>Leaves a picture holder blank, rather than a white block, until it has a picture.</summary>
public sealed class HideWithoutPicture : Component
{
    public override void LateUpdate()
    {
        if (GameObject.GetComponent<Image>() is { } image) image.Enabled = image.Texture != null;
    }
}

/// <summary>Dims a button while it cannot be pressed.</summary>
public sealed class DimWhenInactive : Component
{
    public override void LateUpdate()
    {
        if (GameObject.GetComponent<Button>() is { } b && GameObject.GetComponent<CanvasGroup>() is { } cg)
            cg.Alpha = b.Interactable ? 1f : 0.35f;
    }
}
