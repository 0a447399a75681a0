using System.Numerics;
using Tessera.Platform.Routines;
using Tessera.Platform.Scenes;
using Tessera.Platform.Tweening;
using Tessera.Platform.UI;

namespace Tessera.App.Shell;

/// <summary>
/// The base of every screen: a component on the screen's full-screen panel. A screen is hidden until entered;
/// entering shows it and plays its transition, and it takes input only once the transition is over; leaving
/// blocks its input at once, plays the transition and hides it at the end.
/// </summary>
public abstract class BaseState : Component, IState
{
    /// <summary>Duration of the screen's transitions in seconds.</summary>
    public float m_EffectTime = 0.25f;

    /// <summary>Which transition the screen plays.</summary>
    public EStateEffect m_StateEffect = EStateEffect.None;

    protected Canvas? m_Canvas;
    protected Node? m_CanvasRect;

    /// <summary>The group of the screen's panel, if it has one.</summary>
    public CanvasGroup? ScreenGroup;

    /// <summary>True from the start of a transition until it has finished.</summary>
    public bool IsAnimating;

    protected Node? m_Rect;
    protected bool m_IsAppearing;

    /// <summary>The creation step: finds the canvas and the panel's group and rectangle, and hides the panel.</summary>
    protected override void Awake()
    {
        m_Canvas = Node.GetComponentInParent<Canvas>();
        if (m_Canvas != null) m_CanvasRect = m_Canvas.Node;
        ScreenGroup = Node.GetComponent<CanvasGroup>();
        m_Rect = Node;
        Node.SetActive(false);
        ActiveCanvas(false);
    }

    /// <summary>Lets the screen take input, or not.</summary>
    public void ActiveCanvas(bool isActive)
    {
        if (ScreenGroup == null) return;
        ScreenGroup.Interactable = isActive;
        ScreenGroup.BlocksRaycasts = isActive;
    }

    public virtual void OnEnter()
    {
        m_IsAppearing = true;
        PlayEffect();
    }

    public virtual void OnExit()
    {
        m_IsAppearing = false;
        PlayEffect();
    }

    public virtual void OnUpdate() { }

    public virtual void OnDraw() { }

    private void PlayEffect()
    {
        if (m_Rect == null)
        {
            Node.SetActive(m_IsAppearing);
            ActiveCanvas(m_IsAppearing);
            return;
        }
        IsAnimating = true;
        m_Rect.SetActive(true);
        ActiveCanvas(false);
        if (m_IsAppearing && ScreenGroup != null) ScreenGroup.Alpha = 0;
        m_Rect.KillTweens();
        switch (EffectOfThisSwitch())
        {
            case EStateEffect.LeftToRight:
            case EStateEffect.RightToLeft:
            case EStateEffect.TopToBottom:
            case EStateEffect.BottomToTop:
                StartRoutine(PlaySlideEffectCore(m_StateEffect));
                PlayTweenAlphaEffect();
                break;
            case EStateEffect.Zoom:
                StartRoutine(PlayZoomEffectCore());
                break;
            case EStateEffect.ZoomFromChild:
                PlayZoomFromChildEffect();
                break;
            case EStateEffect.TweenAlpha:
                PlayTweenAlphaEffect();
                break;
            default:
                PlayNoneEffect();
                break;
        }
    }

    /// <summary>
    /// The transition of the switch under way; the screen's own <see cref="m_StateEffect"/> unless the screen plays
    /// another one towards or from a particular screen. Read when the switch starts.
    /// </summary>
    protected virtual EStateEffect EffectOfThisSwitch() => m_StateEffect;

    private void PlayNoneEffect()
    {
        if (ScreenGroup != null) ScreenGroup.Alpha = 1;
        StartRoutine(FinishAfter(m_EffectTime));
    }

    private IEnumerator<object?> FinishAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        OnEffectFinish();
    }

    private void PlayTweenAlphaEffect()
    {
        if (ScreenGroup == null)
        {
            PlayNoneEffect();
            return;
        }
        StartRoutine(PlayTweenAlphaEffectCore());
    }

    private IEnumerator<object?> PlayTweenAlphaEffectCore()
    {
        yield return null;
        if (ScreenGroup == null) yield break;
        float a0 = m_IsAppearing ? 0 : 1, a1 = m_IsAppearing ? 1 : 0;
        ScreenGroup.Alpha = a0;
        ScreenGroup.TweenAlpha(a1, m_EffectTime).SetEase(Ease.Linear).OnComplete(OnEffectFinish);
    }

    private IEnumerator<object?> PlaySlideEffectCore(EStateEffect effect)
    {
        yield return null;
        var rect = m_Rect!;
        if (ScreenGroup != null) ScreenGroup.Alpha = 1;
        var size = rect.Size;
        var offset = effect switch
        {
            EStateEffect.LeftToRight => new Vector2(-size.X, 0),
            EStateEffect.RightToLeft => new Vector2(size.X, 0),
            EStateEffect.TopToBottom => new Vector2(0, size.Y),
            _ => new Vector2(0, -size.Y),
        };
        var p0 = m_IsAppearing ? offset : Vector2.Zero;
        var p1 = m_IsAppearing ? Vector2.Zero : offset;
        rect.AnchoredPosition = p0;
        rect.TweenLocalPosition(new Vector3(p1, 0), m_EffectTime).SetEase(Ease.Linear).OnComplete(OnEffectFinish);
    }

    private IEnumerator<object?> PlayZoomEffectCore()
    {
        yield return null;
        var rect = m_Rect!;
        if (ScreenGroup != null) ScreenGroup.Alpha = 1;
        var start = m_IsAppearing ? Vector3.Zero : Vector3.One;
        var target = m_IsAppearing ? Vector3.One : Vector3.Zero;
        rect.LocalScale = start;
        rect.TweenLocalScale(target, m_EffectTime).SetEase(Ease.Linear).OnComplete(OnEffectFinish);
    }

    private void PlayZoomFromChildEffect()
    {
        if (m_CanvasRect == null)
        {
            PlayNoneEffect();
            return;
        }
        StartRoutine(PlayZoomFromChildEffectCore());
    }

    private IEnumerator<object?> PlayZoomFromChildEffectCore()
    {
        yield return null;
        var rect = m_Rect!;
        var target = GameState.Instance?.CurrentThumbnail();
        if (target == null || target.IsDestroyed || m_CanvasRect == null)
        {
            // Nothing to grow out of: behave like the plain transition.
            if (ScreenGroup != null) ScreenGroup.Alpha = 1;
            yield return Wait.Seconds(m_EffectTime);
            OnEffectFinish();
            yield break;
        }
        if (ScreenGroup != null) ScreenGroup.Alpha = 1;
        var p = m_CanvasRect.InverseTransformPoint(target.WorldPosition);
        var panelSize = rect.Size;
        var targetSize = target.Size;
        var s = new Vector3(panelSize.X == 0 ? 0 : targetSize.X / panelSize.X, panelSize.Y == 0 ? 0 : targetSize.Y / panelSize.Y, 1);
        if (m_IsAppearing)
        {
            rect.AnchoredPosition = new Vector2(p.X, p.Y);
            rect.LocalScale = s;
            rect.TweenWorldPosition(new Vector3(0, 0, rect.WorldPosition.Z), m_EffectTime).SetEase(Ease.Linear);
            rect.TweenLocalScale(Vector3.One, m_EffectTime).SetEase(Ease.Linear).OnComplete(OnEffectFinish);
        }
        else
        {
            rect.LocalScale = Vector3.One;
            rect.TweenWorldPosition(() => target.IsDestroyed ? rect.WorldPosition : target.WorldPosition, m_EffectTime).SetEase(Ease.Linear);
            rect.TweenLocalScale(s, m_EffectTime).SetEase(Ease.Linear).OnComplete(OnEffectFinish);
        }
    }

    /// <summary>Ends a transition: the panel shows or hides and takes input as its direction says.</summary>
    private void OnEffectFinish()
    {
        if (m_Rect != null) LayoutUtility.ForceRebuild(m_Rect);
        Node.SetActive(m_IsAppearing);
        ActiveCanvas(m_IsAppearing);
        IsAnimating = false;
    }
}
