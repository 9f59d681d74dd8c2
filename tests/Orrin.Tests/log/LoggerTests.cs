/*
 * Pins down the text that Logger produces and when it produces any. The tests call Logger
 * directly, without starting LoggerHelper, so no report is sent and records can be read back from
 * Logger.PendingErrors, while informational lines are read through LogLines. Logger's identity
 * fields, records and line count are static and shared, so a test that changes the identity must
 * put it back.
 */
using System.Text.RegularExpressions;
using Orrin.Engine;
using Orrin.Tests.Startup;

namespace Orrin.Tests.Log;

public class LoggerTests : HeadlessEngineTest
{
    private static string Device => DeviceInfo.Model + "/" + DeviceInfo.UniqueId;

    [Fact]
    public void ARecordCarriesTheIdentityWithChannelBeforeScene()
    {
        // The identity lives in static fields, so the finally block restores the values that other
        // tests expect.
        Logger.clientVerstion = "1.0.7";
        Logger.loginUid = "u42";
        Logger.localIP = "10.1.2.3";
        Logger.platName = "android";
        Logger.platChannel = "taptap";
        Logger.sceneName = "Battle";
        try
        {
            Logger.LogError("hit {0} at {1}", "wall", 3);
            Assert.Equal(
                $"clientversion:1.0.7 uid: u42 device:{Device} ip:10.1.2.3 platname:android platChannel:taptap scenename:Battle debug_build_ver:VESK_ALPHA_1 \n hit wall at 3 ",
                Assert.Single(Logger.PendingErrors()));
            // The error goes only into the record list; no log line accompanies it.
            Assert.Empty(LogLines(LogKind.Error));
            Assert.Empty(LogLines());
        }
        finally
        {
            Logger.clientVerstion = Logger.loginUid = Logger.localIP = Logger.platName = "";
            Logger.platChannel = "outnet";
            Logger.sceneName = "Launch";
        }
    }

    [Fact]
    public void FormattingHappensOnlyWithArguments()
    {
        // Without arguments the text is taken literally, so {0} stays and cannot cause a format
        // error.
        Logger.LogError("raw {0} text");
        Logger.LogError("");                              // an empty message still makes a record
        Assert.EndsWith("\n raw {0} text ", Logger.PendingErrors()[0]);
        Assert.Equal(2, Logger.PendingErrors().Count);
        // {1} asks for a second argument that is not there: the exception reaches the caller and
        // no record is added.
        Assert.Throws<FormatException>(() => Logger.LogError("{1}", "only one"));
        Assert.Equal(2, Logger.PendingErrors().Count);

        // Unlike LogError(""), AddError ignores both empty and null text.
        Logger.AddError("");
        Logger.AddError(null);
        Assert.Equal(2, Logger.PendingErrors().Count);
    }

    [Fact]
    public void AssertRecordsOnlyWhenTheConditionFails()
    {
        Logger.Assert(true, "fine");
        Assert.Empty(Logger.PendingErrors());
        Logger.Assert(false, "count was {0}", 7);
        Assert.EndsWith("\n Assert failed! Message:\ncount was 7 ", Assert.Single(Logger.PendingErrors()));
    }

    [Fact]
    public void InformationalLinesAreNumberedFromOne()
    {
        Logger.Log("first");
        Logger.Log("second {0}", 2);
        // The cast picks the overload for objects, which writes the text bare, without number or
        // time, yet still raises LogCount to 3.
        Logger.Log((object)"bare {0}");
        var lines = LogLines();
        Assert.Matches(new Regex(@"^1\) \d{4}-\d\d-\d\d \d\d:\d\d:\d\d -- first$"), lines[0]);
        Assert.Matches(new Regex(@"^2\) .* -- second 2$"), lines[1]);
        Assert.Equal("bare {0}", lines[2]);
        Assert.Equal(3, Logger.LogCount);
    }

    [Fact]
    public void StackTraceRecordListsTheCallersFrames()
    {
        Logger.LogStackTrace("where");
        string record = Assert.Single(Logger.PendingErrors());
        Assert.Contains("\n where\r\n", record);
        // Frames are listed as file name, space, method name and CRLF. The file name is available
        // only when the tests run with debug symbols.
        Assert.Matches(new Regex(@"LoggerTests\.cs " + nameof(StackTraceRecordListsTheCallersFrames) + "\r\n"), record);
    }

    /// <summary>
    /// The pattern allows digits only, so neither a fraction nor a sign may appear.
    /// </summary>
    [Fact]
    public void UsedMemoryIsWholeMebibytes() => Assert.Matches(new Regex(@"^\d+ mb$"), Logger.useMemory);
}
