using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Kit.Physics;

/// <summary>A scene object copied on demand (the drag body made for every grab).</summary>
public sealed class Prefab(string name, Action<GameObject> build)
{
    public string Name { get; } = name;

    /// <summary>A new copy under <paramref name="parent"/>, centred at a world point and turned by <paramref name="degrees"/>.</summary>
    public GameObject Instantiate(Scene scene, GameObject? parent, Vector3 world, float degrees)
    {
        var go = scene.Create(Name + "(Clone)", parent);
        go.Rect.AnchorMin = go.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        go.Rect.Pivot = new Vector2(0.5f, 0.5f);
        go.Rect.SizeDelta = Vector2.Zero;
        go.Rect.AnchoredPosition = new Vector2(world.X, world.Y) * PhysicsWorld2D.Of(scene).PixelsPerUnit;
        go.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        build(go);
        return go;
    }
}
