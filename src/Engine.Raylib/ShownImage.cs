namespace Velkor.Engine.Raylib;

/// <summary>How a frame shows one draw command's image: whether at all (its pixels may still be decoding), which
/// upload of the engine texture's pixels, and how opaque while it fades in. A command that shows no image has the
/// default.</summary>
internal readonly record struct ShownImage(bool Shown, int Revision, float Opacity);
