namespace Tessera.Platform.Services;

/// <summary>One camera of the machine: its name and whether it faces the user.</summary>
public readonly record struct CameraDevice(string Name, bool IsFrontFacing);
