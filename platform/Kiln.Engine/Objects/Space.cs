/*
 * Decides whether `NodeTransform.Rotate` multiplies its turn left (World) or right (Self) of the
 * rotation.
 */
namespace Kiln.Engine;

public enum Space { World, Self }
