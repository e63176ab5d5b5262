using Sleight.Platform;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tests;

/// <summary>What the card tests add to the app harness.</summary>
internal static class CardsHarness
{
    /// <summary>A harness past start-up, the one-time message acknowledged, the card pictures mapped.</summary>
    public static AppHarness ReadyForCards(string language = "English", IPreferenceStore? prefs = null)
    {
        var h = new AppHarness(language, prefs);
        CardResources.Register(h.Engine, AppHarness.FindAssets());
        h.Seconds(0.3f);
        h.Menu.magictrick_menu_M1_popup_Message!.SetActive(false);
        return h;
    }

    /// <summary>The engine was asked for the scene: it either loaded it or logged that it does not exist yet.</summary>
    public static bool SceneRequested(this AppHarness h, string scene) =>
        h.Engine.Log.Contains($"Scene '{scene}' couldn't be loaded because it is not built yet")
        || h.Engine.Log.Lines.Contains("scene loaded: " + scene);

    /// <summary>Picks a card through the picker screens on view: the value tile, then the suit tile.</summary>
    public static void PickCard(this AppHarness h, string index, string suit)
    {
        h.Click("value_" + index);
        h.Click("suit_" + suit);
    }
}

/// <summary>A random source that answers fixed numbers and records the ranges it was asked for.</summary>
internal sealed class ScriptedRandom(params int[] answers) : IRandomSource
{
    private int _next;
    public List<(int Min, int MaxExclusive)> Asked { get; } = [];

    public int Range(int min, int maxExclusive)
    {
        Asked.Add((min, maxExclusive));
        return answers[_next++ % answers.Length];
    }

    public float Range(float min, float max) => min;
    public float Value => 0;
}

internal static class GameObjectSearch
{
    /// <summary>Descendants whose name starts with a prefix, active or not.</summary>
    public static List<Sleight.Platform.GameObject> DescendantsNamed(this Sleight.Platform.GameObject root, string prefix)
    {
        var found = new List<Sleight.Platform.GameObject>();
        void Walk(Sleight.Platform.GameObject go)
        {
            foreach (var c in go.Children)
            {
                if (c.Name.StartsWith(prefix, StringComparison.Ordinal)) found.Add(c);
                Walk(c);
            }
        }
        Walk(root);
        return found;
    }
}
