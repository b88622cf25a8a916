// RectMask2D: cuts the widgets below it (and its own pictures) to its rectangle. What lies outside
// is neither drawn nor pressed; masks inside masks cut to where they overlap.
namespace MixCrew.Engine;

public sealed class RectMask2D : Behaviour
{
}
