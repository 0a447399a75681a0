/*
 * Checks when the Facebook manager starts the social layer and when it reports an app activation.
 * The device's focus flag is flipped between frames to play the app leaving and returning, and the
 * layer's two counters are read afterwards. A layer with a start that the test finishes by hand
 * shows what happens in between.
 */
using Tessera.App.Services;
using Tessera.Platform.Hosting;
using Tessera.Platform.Logging;
using Tessera.Platform.Services;

namespace Tessera.Tests.Services;

public class FacebookManagerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Init_starts_the_layer_if_needed_and_reports_the_activation(bool alreadyInitialized)
    {
        var social = new LocalSocialService();
        // This call already brings the count to 1, so the same expected pair in both cases means
        // that Init did not start the layer a second time.
        if (alreadyInitialized) social.Initialize(() => { });
        using var host = ServiceHost.Create(new HeadlessOptions { Social = social });
        FacebookManager.Instance.Init();
        Assert.Equal((1, 1), (social.InitializeCount, social.ActivationCount));
    }

    [Fact]
    public void Activation_is_reported_when_the_app_comes_back_not_when_it_leaves()
    {
        var social = new LocalSocialService();
        var device = new HeadlessDevice();
        using var host = ServiceHost.Create(new HeadlessOptions { Social = social, Device = device });
        FacebookManager.Instance.Init();
        host.Step(5);
        Assert.Equal(1, social.ActivationCount);

        var counts = new List<int>();
        // Only a change from unfocused to focused counts. The repeated false and the repeated true
        // add nothing, so the six frames give 1, 1, 2, 2, 2, 3.
        foreach (var focus in new[] { false, false, true, true, false, true })
        {
            device.HasFocus = focus;
            host.Step();
            counts.Add(social.ActivationCount);
        }
        Assert.Equal([1, 1, 2, 2, 2, 3], counts);
        Assert.Equal(1, social.InitializeCount);
    }

    [Fact]
    public void A_return_while_the_layer_starts_waits_for_it_and_a_failed_start_reports_nothing()
    {
        var social = new DeferredSocial();
        var device = new HeadlessDevice();
        using var host = ServiceHost.Create(new HeadlessOptions { Social = social, Device = device });
        using var log = Log.Capture();
        FacebookManager.Instance.Init();
        host.Step();
        device.HasFocus = false;
        host.Step();
        device.HasFocus = true;
        host.Step();
        // The return came while the first start was pending: it neither started the layer again
        // nor reported an activation.
        Assert.Equal((1, 0), (social.InitializeCount, social.ActivationCount));
        social.Complete(success: false);
        Assert.Equal(0, social.ActivationCount);
        Assert.Single(log.Errors);

        device.HasFocus = false;
        host.Step();
        device.HasFocus = true;
        host.Step();
        // After the failure, the next return started the layer afresh, hence two starts. Its
        // success reports one activation; the return that fell into the failed start is not made
        // up for.
        social.Complete(success: true);
        Assert.Equal((2, 1), (social.InitializeCount, social.ActivationCount));
    }
}
