namespace Quillfray.Engine.Services;

/// <summary>The kind of device the game runs on.</summary>
public enum DeviceType
{
    /// <summary>Not known.</summary>
    Unknown,

    /// <summary>A phone or tablet.</summary>
    Handheld,

    /// <summary>A desktop or laptop computer.</summary>
    Desktop,
}

/// <summary>Identity and description of the device.</summary>
public interface IDevice
{
    /// <summary>A stable identifier of this device (and profile), used to log in.</summary>
    string UniqueId { get; }

    /// <summary>The hardware model, for example "Desktop x64".</summary>
    string Model { get; }

    /// <summary>The device's name as its owner set it.</summary>
    string Name { get; }

    /// <summary>The operating system with its version.</summary>
    string OperatingSystem { get; }

    /// <summary>The system language in English, for example "Spanish" or "English".</summary>
    string SystemLanguage { get; }

    /// <summary>The device type.</summary>
    DeviceType Type { get; }
}

/// <summary>A device described by fixed values, for tests and headless runs.</summary>
public sealed record FixedDevice(
    string UniqueId = "headless-device",
    string Model = "Headless",
    string Name = "headless",
    string OperatingSystem = "Headless",
    string SystemLanguage = "English",
    DeviceType Type = DeviceType.Desktop) : IDevice;
