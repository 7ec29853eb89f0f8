global using Quat = System.Numerics.Quaternion;
