using Tessera.Platform.Mathematics;

namespace Tessera.Platform.Rendering;

/// <summary>
/// What a kept picture shows: the part of the screen it covers (<paramref name="Area"/>, device pixels), where its
/// owner lies on the screen (<paramref name="Placement"/>), and two numbers that change whenever what was drawn there
/// does (<paramref name="Content"/>) or how it was drawn (<paramref name="Look"/>). A backend shows a kept picture
/// again only for an equal key.
/// </summary>
public readonly record struct KeptPicture(RectF Area, RectF Placement, long Content, long Look);
