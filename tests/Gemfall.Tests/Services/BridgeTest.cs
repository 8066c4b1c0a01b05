/*
 * Hands the bridge a scripted native library through its object factory and counts how often one
 * is made, so derived tests can send native messages and read the recorded calls.
 */
using Gemfall.Headless;
using Gemfall.Services;
using Xunit;

namespace Gemfall.Tests.Services;

/// <summary>A fresh headless game with the scripted native library installed and the bridge initialised.</summary>
public abstract class BridgeTest
{
    protected readonly HeadlessHost host = new();
    protected readonly ScriptedNativeLibrary native = new();
    protected int nativeObjectsMade;

    protected BridgeTest(bool initialize = true)
    {
        // Must be set before Initialize, which obtains its native object here.
        QuillmarManager.createNativeObject = className =>
        {
            Assert.Equal("norvenda.quillmar.android.QuillmarManager", className);
            nativeObjectsMade++;
            return native;
        };
        if (initialize) QuillmarManager.Initialize();
    }

    protected AdManager Ads => AdManager.instance ?? throw new InvalidOperationException("no AdManager");
}
