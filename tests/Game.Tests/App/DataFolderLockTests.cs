using DrivingSchool.Desktop;
using DrivingSchool.Engine;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.App;

public sealed class DataFolderLockTests
{
    [Theory]
    [InlineData("/dev/null")]
    [InlineData("/dev/zero")]
    public void Two_folders_whose_lock_names_link_to_one_device_do_not_lock_each_other_out(string device)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "devices in the file system are told apart on Linux");
        using var a = new TempDir();
        using var b = new TempDir();
        foreach (var dir in (TempDir[])[a, b]) File.CreateSymbolicLink(dir.File(DataFolder.LockFileName), device);

        using var first = DataFolderLock.Take(a.Path);
        using var second = DataFolderLock.Take(b.Path);
    }
}
