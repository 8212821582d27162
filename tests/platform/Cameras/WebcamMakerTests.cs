/*
 * Checks how WebcamMaker.FromSysfs gets from a device node path to a maker name, using a fake
 * sysfs tree in a temp folder instead of the machine's own. UsbCamera builds that tree, and the
 * tests pass its root as the second argument. xUnit makes a new instance of the class for each
 * case, so a case starts with its own empty folder, which Dispose deletes.
 */
using Quorbel.Cameras;

namespace Quorbel.Tests.Cameras;

public class WebcamMakerTests : IDisposable
{
    private readonly string sysfs = CameraTestHost.TempDir();

    public void Dispose() => Directory.Delete(sysfs, recursive: true);

    /// <summary>/sys/class/video4linux/NODE/device as Linux lays it out: a link to the USB interface, whose parent is the device.</summary>
    private void UsbCamera(string node, string? manufacturer)
    {
        var usbDevice = Path.Join(sysfs, "devices", "usb1", "1-1");
        var usbInterface = Path.Join(usbDevice, "1-1:1.0");
        Directory.CreateDirectory(usbInterface);
        if (manufacturer is not null) File.WriteAllText(Path.Join(usbDevice, "manufacturer"), manufacturer);
        var classFolder = Path.Join(sysfs, "class", "video4linux", node);
        Directory.CreateDirectory(classFolder);
        // The link ends at the interface folder 1-1:1.0, but the manufacturer file lies one level
        // up in 1-1, so the link has to be resolved before its parent is taken.
        File.CreateSymbolicLink(Path.Join(classFolder, "device"), usbInterface);
    }

    [Theory]
    [InlineData("Acme Optics\n", "Acme Optics")]
    [InlineData("  \n", null)]
    [InlineData(null, null)]
    public void AUsbWebcamsMakerIsItsManufacturerString(string? manufacturer, string? maker)
    {
        UsbCamera("video2", manufacturer);
        Assert.Equal(maker, WebcamMaker.FromSysfs("/dev/video2", sysfs));
    }

    [Theory]
    [InlineData("/dev/video7")]
    [InlineData("HD Webcam")]
    [InlineData(null)]
    public void ANodeSysfsDoesNotKnowOrNoNodeAtAllHasNoMaker(string? node)
    {
        UsbCamera("video2", "Acme Optics");
        Assert.Null(WebcamMaker.FromSysfs(node, sysfs));
    }
}
