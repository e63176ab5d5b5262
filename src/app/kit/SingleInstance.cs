namespace Sleight.App.Kit;

/// <summary>
/// The one component of type <typeparamref name="T"/> in the running scene, found once and kept. The
/// cache outlives the scene it was found in (it is static), so a component left over from an earlier
/// visit, or from another engine, is looked up again rather than handed out.
/// </summary>
public abstract class SingleInstance<T> : Sleight.Platform.Component where T : Sleight.Platform.Component
{
    public static T? instance;

    public static T? Instance
    {
        get
        {
            var engine = Sleight.Platform.Engine.Current;
            var scene = engine?.ActiveScene;
            var cached = instance;
            if (cached != null && scene != null && ReferenceEquals(cached.GameObject.Scene, scene)) return cached;
            cached = scene?.FindComponent<T>();
            instance = cached;
            if (cached == null)
                engine?.Log.Error("An instance of " + typeof(T).Name + " is needed in the scene, but there is none.");
            return cached;
        }
    }
}
