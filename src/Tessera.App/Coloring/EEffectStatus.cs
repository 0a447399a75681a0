namespace Tessera.App.Coloring;

/// <summary>What a tool button shows.</summary>
public enum EEffectStatus
{
    Unusable = 0,
    Usable = 1,
    Selected = 2,
}
