namespace Tessera.App.Shell;

/// <summary>A screen of the app.</summary>
public interface IState
{
    void OnEnter();
    void OnUpdate();
    void OnDraw();
    void OnExit();
}
