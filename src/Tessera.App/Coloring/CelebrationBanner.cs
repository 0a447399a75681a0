using System.Numerics;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Routines;
using Tessera.Platform.Scenes;
using Tessera.Platform.Tweening;
using Tessera.Platform.UI;

namespace Tessera.App.Coloring;

/// <summary>The "well done" card that pops up over the canvas when a painting is finished, with bursts of confetti.</summary>
public sealed class CelebrationBanner : Component
{
    /// <summary>The card's group; the banner fades it in and out.</summary>
    public CanvasGroup? m_Group;

    /// <summary>The colors of the confetti.</summary>
    public Color[] m_Colors = [Color.White];

    /// <summary>How long the card stays before it fades.</summary>
    public float m_ShowTime = 2.4f;

    private Routine? _running;

    /// <summary>Whether the celebration runs (the card, when there is one, is on screen) or starts with the next frame.</summary>
    public bool IsShowing => _starting || (m_Group != null ? m_Group.Node.ActiveSelf : _confetti);

    private bool _confetti;

    // Asked for and starting with the next frame: the frame that finishes a painting (a Fill of a large region can be
    // one) has work enough without the card's first steps.
    private bool _starting;

    protected override void Awake() => m_Group?.Node.SetActive(false);

    /// <summary>Celebrates once, from the next frame on; a second call while it shows starts it over.</summary>
    public void Play()
    {
        StopRoutine(_running);
        _running = null;
        _starting = true;
    }

    // Leaving the screen stops a running celebration; one asked for and not begun yet is dropped too, or the next
    // painting opened would start with it.
    protected override void OnDisable() => _starting = false;

    protected override void Update()
    {
        if (!_starting) return;
        _starting = false;
        _running = StartRoutine(Show());
    }

    private IEnumerator<object?> Show()
    {
        // Without a card the confetti celebrates alone, leaving the finished picture in full view.
        _confetti = true;
        var card = m_Group?.Node;
        if (m_Group != null && card != null)
        {
            card.KillTweens();
            card.SetActive(true);
            m_Group.Alpha = 0;
            m_Group.BlocksRaycasts = false;
            card.LocalScale = new Vector3(0.6f, 0.6f, 1);
            m_Group.TweenAlpha(1, 0.25f);
            card.TweenLocalScale(Vector3.One, 0.35f);
        }
        for (var wave = 0; wave < 6; wave++)
        {
            for (var i = 0; i < 3; i++)
            {
                var random = Runtime.Random;
                var position = new Vector3((float)(random.NextDouble() - 0.5) * 560, (float)(random.NextDouble() - 0.3) * 420, 0);
                EffectManager.Instance.DrawPixelEffect(position, m_Colors[random.Next(m_Colors.Length)], 2.4f, Node);
            }
            yield return Wait.Seconds(0.12);
        }
        yield return Wait.Seconds(m_ShowTime);
        _confetti = false;
        if (m_Group != null && card != null) m_Group.TweenAlpha(0, 0.4f).OnComplete(() => card.SetActive(false));
    }
}
