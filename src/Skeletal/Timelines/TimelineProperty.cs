/*
 * Supplies the kind that Timeline.Property packs above the 32-bit index.
 */
namespace Skeletal;

internal enum TimelineProperty
{
    Rotate = 1,
    Translate,
    Scale,
    Shear,
    Color,
    Attachment,
    DrawOrder,
    Deform,
    Event,
}
