using Tessera.App.Shell;
using Tessera.Platform.Logging;
using Tessera.Platform.Services;

namespace Tessera.App.Services;

/// <summary>Starts the social network layer and tells it whenever the app becomes active: at start-up and on every return from the background.</summary>
public sealed class FacebookManager : Singleton<FacebookManager>
{
    private bool _hadFocus;
    private bool _isInitializing;

    private ISocialService Social => Runtime.Services.Social;

    /// <summary>Initialises the layer if needed and reports the activation.</summary>
    public void Init()
    {
        if (Social.IsInitialized)
        {
            Social.ActivateApp();
            return;
        }
        // A return to the front while the layer is still starting is reported by the pending callback.
        if (_isInitializing) return;
        _isInitializing = true;
        Social.Initialize(OnInitialized);
    }

    protected override void Awake() => _hadFocus = Runtime.Services.Device.HasFocus;

    protected override void Update()
    {
        var hasFocus = Runtime.Services.Device.HasFocus;
        if (hasFocus && !_hadFocus) Init();
        _hadFocus = hasFocus;
    }

    private void OnInitialized()
    {
        _isInitializing = false;
        if (Social.IsInitialized) Social.ActivateApp();
        else Log.Error("[Facebook] The social network layer failed to initialise");
    }
}
