/// <summary>
/// Picks the mesh SkinModel.Part builds: Box needs Size, Sphere Radius, the others Radius and
/// Height.
/// </summary>
public enum SkinShape { Box, Cylinder, Cone, Sphere, Capsule }
