/*
 * Checks that an activation counts only after initialisation: of three ActivateApp calls, the one
 * made before Initialize adds an error line and no count, while the two after it add an info line
 * each and bring the count to 2.
 */
using Tessera.Platform.Logging;
using Tessera.Platform.Services;

namespace Tessera.Tests.Platform.Services;

public class LocalSocialServiceTests
{
    [Fact]
    public void Activations_count_once_the_layer_is_initialised()
    {
        var social = new LocalSocialService();
        using var log = Log.Capture();

        social.ActivateApp();
        var calledBack = 0;
        social.Initialize(() => calledBack++);
        social.ActivateApp();
        social.ActivateApp();

        Assert.True(social.IsInitialized);
        Assert.Equal(1, calledBack);
        Assert.Equal(2, social.ActivationCount);
        Assert.Equal(["Social: app activated", "Social: app activated"], log.Infos);
        Assert.Single(log.Errors);
    }
}
