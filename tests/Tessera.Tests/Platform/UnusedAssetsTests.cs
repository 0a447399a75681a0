using System.Runtime.CompilerServices;
using Tessera.Tests.Support;

namespace Tessera.Tests.Platform;

/// <summary>The clean-up after heavy moments, as hosts see it: told before, and again once the garbage and its finalisers are gone.</summary>
public class UnusedAssetsTests
{
    private sealed class Finalised
    {
        public static int Count;
        ~Finalised() => Interlocked.Increment(ref Count);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Drop(int count)
    {
        for (var i = 0; i < count; i++) _ = new Finalised();
    }

    [Fact]
    public void Hosts_hear_of_the_clean_up_before_it_and_after_its_finalisers_ran()
    {
        using var host = CanvasScene.Create(out _);
        var heard = new List<string>();
        var finalisedWhenCollected = -1;
        host.Runtime.UnusedAssetsReleased += () => heard.Add("released");
        host.Runtime.UnusedAssetsCollected += () =>
        {
            heard.Add("collected");
            finalisedWhenCollected = Volatile.Read(ref Finalised.Count);
        };
        var before = Volatile.Read(ref Finalised.Count);
        Drop(50);

        host.Runtime.UnloadUnusedAssets();

        Assert.Equal(["released", "collected"], heard);
        // What the collection freed has been finalised by the time the host is told: native memory it held is free.
        Assert.Equal(before + 50, finalisedWhenCollected);
    }
}
