/*
 * Lists the shapes a MeshPart can take; Cube, value 0, is the default.
 */
namespace Kiln.Engine;

public enum PrimitiveShape { Cube, Sphere, Cylinder, Plane, Torus }
