global using Xunit;
global using Vec2 = System.Numerics.Vector2;
global using Vec3 = System.Numerics.Vector3;
global using Territory.Engine;
global using Territory.Geometry;
global using Territory.Bots;
global using Quat = System.Numerics.Quaternion;
