using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tests;

/// <summary>
/// Every trick that can be performed, handed to a spectator who does everything at once: taps, drags,
/// long holds, two fingers, shakes and turns, the back key. Nothing may throw, whatever the order.
/// Runs alone: several tricks keep process-wide statics that their own tests read.
/// </summary>
[Collection(DeviceChangeStatics.Name)]
public class MonkeyTests
{
    public static TheoryData<string> Scenes => new()
    {
        "Menu", "MagicTrick1pro", "MagicTrick3", "MagicTrick4", "MagicTrick5", "MagicTrick6", "MagicTrick6_Picture",
        "MagicTrick7", "MagicTrick8", "MagicTrick9", "MagicTrick10", "MagicTrick15", "MagicTrick16pro", "MagicTrick17",
        "MagicTrick19", "MagicTrick21_R", "MagicTrick22", "MagicTrick24", "MagicTrick13_card", "MagicTrick13_txt", "MagicTrickEE", "MagicTrick14", "MagicTrick18", "MagicTrick11pro", "MagicTrick12pro", "MagicTrickVIP",
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_spectator_doing_anything_never_breaks_a_trick(string scene)
    {
        var engine = new Engine(new EngineOptions { SystemLanguage = "English", Seed = 7 });
        SleightApp.Install(engine, new AppOptions { AssetsDir = AppHarness.FindAssets() });
        engine.LoadSceneNow(scene);
        // Seeded from the name, so a failure replays the same way (string hashes change with every run).
        var random = new Random(scene.Aggregate(17, (a, c) => a * 31 + c));
        var input = new InputFrame();
        var fingers = new Dictionary<int, Vector2>();
        int w = engine.Screen.Width, h = engine.Screen.Height;
        for (int frame = 0; frame < 1500; frame++)
        {
            // Fingers come down, wander, stay still for a while (long holds too) and lift.
            int roll = random.Next(100);
            if (roll < 4 && fingers.Count < 2) fingers[fingers.ContainsKey(0) ? 1 : 0] = new Vector2(random.Next(w), random.Next(h));
            else if (roll < 8 && fingers.Count > 0) fingers.Remove(fingers.Keys.First());
            foreach (var id in fingers.Keys.ToList())
                if (random.Next(3) == 0)
                    fingers[id] = Vector2.Clamp(fingers[id] + new Vector2(random.Next(-90, 91), random.Next(-90, 91)), Vector2.Zero, new Vector2(w, h));
            input.Clear();
            foreach (var (id, at) in fingers) input.Fingers.Add(new RawFinger(id, at));
            input.BackPressed = random.Next(400) == 0;
            if (random.Next(30) == 0)
                input.Acceleration = Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));
            if (random.Next(250) == 0)
                engine.Screen.DeviceOrientation = (DeviceOrientation)random.Next(1, 7);
            engine.Frame(1f / 60, input);
        }
        Assert.True(engine.ExceptionsReported == 0, string.Join("\n", engine.Log.Lines.Where(l => l.StartsWith("Exception", StringComparison.Ordinal)).Take(3)));
    }
}
