using System.Numerics;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Routines;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Coloring;

/// <summary>One square of a touch burst: it flies off in a random direction, fades and is gone after half a second.</summary>
public sealed class MiniSquare : Component
{
    public float _timerToLive = 0.5f;

    /// <summary>Canvas units per second along <see cref="_direction"/>.</summary>
    public float _movingSpeed = 200f;

    public Image? _img;
    public Color _color = Color.White;

    /// <summary>Each of x and y uniform in −1..1; deliberately not normalised, so squares fly at different speeds.</summary>
    public Vector3 _direction;

    public float _transparency = 1f;

    protected override void Awake()
    {
        _img ??= GetComponent<Image>();
        var random = Runtime.Random;
        _direction = new Vector3((float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1), 0);
        // Owned by the app, not by this component, so the square goes on time even if it is hidden meanwhile.
        Runtime.StartRoutine(DestroyLater(Node, _timerToLive));
    }

    /// <summary>Takes <paramref name="color"/> and shows it on the image.</summary>
    public void setColor(Color color)
    {
        _color = color;
        if (_img != null) _img.Color = color.WithAlpha(color.a * _transparency);
    }

    protected override void Update()
    {
        var dt = (float)Runtime.Clock.DeltaTime;
        Node.LocalPosition += _direction * _movingSpeed * dt;
        if (_transparency <= 0) return;
        _transparency -= dt / 0.5f;
        if (_img != null) _img.Color = _color.WithAlpha(Math.Max(0, _transparency));
    }

    private static IEnumerator<object?> DestroyLater(Node node, float seconds)
    {
        yield return Wait.Seconds(seconds);
        node.Destroy();
    }
}
