using System.Text.Json.Serialization;

public enum SkinShape { Box, Cylinder, Cone, Sphere, Capsule }
