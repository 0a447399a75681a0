/*
 * Checks how a manager singleton is found, created and kept, using a probe type of its own. Each
 * test boots a headless host whose scene "A" holds zero, one or two managers, then reads the
 * static Instance, which takes no host and so has to follow the running one. Log capture starts
 * after the boot and before the first read, because the lookup is what writes the lines being
 * checked.
 */
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Logging;
using Tessera.Platform.Scenes;

namespace Tessera.Tests.Shell;

public sealed class ProbeManager : Singleton<ProbeManager>;

public class SingletonTests
{
    /// <summary>
    /// The number of managers picks the lookup's path: none makes it create one, one is used as
    /// found, and two log the duplicate error.
    /// </summary>
    private static HeadlessHost Host(int managersInScene)
    {
        return new HeadlessHost(boot: rt =>
        {
            rt.Scenes.Register("A", s =>
            {
                for (var i = 0; i < managersInScene; i++) s.CreateRoot("Manager" + i).AddComponent<ProbeManager>();
            });
            rt.Scenes.Register("B", _ => { });
            rt.Scenes.Load("A");
        });
    }

    [Fact]
    public void A_manager_is_created_on_first_use_and_survives_the_scene_switch()
    {
        using var host = Host(0);
        using var log = Log.Capture();
        var first = ProbeManager.Instance;
        Assert.Equal("(singleton) ProbeManager", first.Node.Name);
        Assert.Contains(log.Infos, l => l.Contains("ProbeManager"));
        // The line count must not grow on the second read: the instance is remembered and the
        // lookup isn't repeated.
        var lines = log.Lines.Count;
        Assert.Same(first, ProbeManager.Instance);
        Assert.Equal(lines, log.Lines.Count);
        // The created manager's node isn't tied to scene "A", so it is still alive after the
        // switch and the step.
        host.Runtime.Scenes.Load("B");
        host.Step();
        Assert.False(first.IsDestroyed);
        Assert.Same(first, ProbeManager.Instance);
    }

    [Fact]
    public void One_manager_in_the_scene_is_found_and_used()
    {
        using var host = Host(1);
        using var log = Log.Capture();
        Assert.Equal("Manager0", ProbeManager.Instance.Node.Name);
        Assert.Equal(["[Singleton] Using instance already created: Manager0"], log.Infos);
    }

    [Fact]
    public void Two_managers_in_the_scene_log_the_duplicate_error_and_one_is_used()
    {
        using var host = Host(2);
        using var log = Log.Capture();
        var found = ProbeManager.Instance;
        // Only the prefix is checked, so either of the two may be chosen; the other is not
        // destroyed, as the count below shows.
        Assert.StartsWith("Manager", found.Node.Name);
        Assert.Equal(["[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it."], log.Errors);
        Assert.Equal(2, host.Runtime.FindObjectsOfType<ProbeManager>().Count);
    }

    [Fact]
    public void A_new_runtime_gets_a_new_manager()
    {
        ProbeManager old;
        // The first host is disposed before the second boots. A static reference kept past that
        // point would return the old manager.
        using (Host(0)) old = ProbeManager.Instance;
        using var host = Host(0);
        Assert.NotSame(old, ProbeManager.Instance);
    }
}
