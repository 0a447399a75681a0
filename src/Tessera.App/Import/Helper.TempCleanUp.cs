/*
 * Has the platform's current runtime unload assets that are no longer used.
 */
namespace Tessera.App;

public static partial class Helper
{
    public static void CleanUp() => Tessera.Platform.Runtime.Current.UnloadUnusedAssets();
}
