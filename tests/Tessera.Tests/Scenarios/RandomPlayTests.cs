using Tessera.App.Shell;
using Tessera.Platform.Logging;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

public class RandomPlayTests
{
    // A restless player: taps, rests, drags, scrolls and goes back at random all over the game.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_play_across_every_screen_logs_no_error(int seed)
    {
        using var host = AppHost.Boot();
        using var log = Log.Capture();
        var random = new Random(seed);
        var visited = new HashSet<EGameState>();
        for (var action = 0; action < 400; action++)
        {
            float x = random.Next(10, 710), y = random.Next(10, 1270);
            switch (random.Next(12))
            {
                case 10:
                    host.Tap(new[] { 120f, 360f, 600f }[random.Next(3)], 1210); // a tab, when the tab bar is shown
                    break;
                case < 5:
                    host.Tap(x, y);
                    break;
                case 5:
                    host.Press(x, y);
                    host.Step(random.Next(5, 70));
                    host.Release();
                    host.Step();
                    break;
                case 6:
                    host.Drag(x, y, random.Next(10, 710), random.Next(10, 1270), random.Next(2, 12));
                    break;
                case 7:
                    host.Wheel(x, y, random.Next(-3, 4));
                    host.Step();
                    break;
                default:
                    host.Key("Back");
                    host.Step();
                    break;
            }
            host.Step(random.Next(1, 20));
            visited.Add(GameState.Instance!.CurrentState);
        }
        // A photo pick that brings nothing is reported as an error by design; nothing else may go wrong.
        Assert.DoesNotContain(log.Errors, e => e != "No photo picked");
        Assert.True(visited.Count >= 2, "the random player never left " + string.Join(", ", visited));
    }
}
