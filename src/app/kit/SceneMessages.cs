using Sleight.Platform;

namespace Sleight.App.Kit;

/// <summary>Named messages sent to every component of an object that has a public method of that name; none is required.</summary>
public static class SceneMessages
{
    public static void Send(GameObject? go, string message)
    {
        if (go == null) return;
        foreach (var c in go.Components)
        {
            var m = c.GetType().GetMethod(message, Type.EmptyTypes);
            if (m == null) continue;
            try { m.Invoke(c, null); }
            catch (System.Reflection.TargetInvocationException ex) { go.Engine.Log.Error($"{message} on {go.Name}: {ex.InnerException?.Message}"); }
        }
    }
}
