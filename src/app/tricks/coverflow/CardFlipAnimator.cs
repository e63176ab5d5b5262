using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tricks.CoverFlow;

/// <summary>
/// A card view's two-state animation: "Show_Front" turns the face to the viewer, "Show_Back" the back,
/// each a half turn about the card's upright axis with a small lift towards the viewer on the way, so
/// the card is seen to be picked up and turned rather than to spin. "bFlag" is the boolean parameter the
/// scene keeps on it (true while the face is shown); playing a state does not change it.
/// </summary>
public sealed class CardFlipAnimator : Component
{
    public const string ShowFront = "Show_Front";
    public const string ShowBack = "Show_Back";
    public const string FaceShown = "bFlag";

    /// <summary>The part that turns (the view's first child); the view itself stays where the row puts it.</summary>
    public GameObject? Model;
    public float Duration = 0.42f;
    /// <summary>How far the card comes towards the viewer half way through the turn, in row units.</summary>
    public float Lift = 0.3f;

    private bool _flag;
    private float _from, _to, _elapsed = float.MaxValue;

    /// <summary>Turn of the card about its upright axis, in degrees: 0 shows the back, 180 the face.</summary>
    public float Angle { get; private set; }
    public string State { get; private set; } = ShowBack;
    public bool IsTurning => _elapsed < Duration;

    public bool GetBool(string name) => name == FaceShown && _flag;

    public void SetBool(string name, bool value)
    {
        if (name == FaceShown) _flag = value;
    }

    public void Play(string state)
    {
        if (state != ShowFront && state != ShowBack) return;
        State = state;
        _from = Angle;
        _to = state == ShowFront ? 180f : 0f;
        _elapsed = 0;
    }

    public override void Update()
    {
        if (_elapsed >= Duration) return;
        _elapsed += Time.DeltaTime;
        float t = Math.Clamp(_elapsed / Duration, 0f, 1f);
        Angle = _from + (_to - _from) * Easing.Apply(Ease.InOutSine, t);
        if (Model == null) return;
        Model.Transform.LocalEulerAngles = new Vector3(0, Angle, 0);
        // Only a whole half turn lifts the card; the lift follows the turn so it lands as it started.
        float lift = MathF.Abs(_to - _from) > 1f ? Lift * MathF.Sin(MathF.PI * t) : 0f;
        Model.Transform.LocalPosition = new Vector3(0, 0, -lift);
    }
}
