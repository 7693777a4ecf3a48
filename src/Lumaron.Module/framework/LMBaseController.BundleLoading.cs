using System.Collections;

namespace Lumaron.Module;

// Declared bundles: the one-after-the-other load chain.
public partial class LMBaseController
{
    /// <summary>The address the bundle chain requested last.</summary>
    public string lastBundleAddress = "";

    /// <summary>
    /// The sub-folder of a bundle root that holds the bundles built for the platform; "" (the root
    /// itself) for the Linux editor.
    /// </summary>
    public static string BundlePlatformFolder(RuntimePlatform platform, string operatingSystem) => platform switch
    {
        RuntimePlatform.Android => "android",
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.OSXEditor => "osx",
        RuntimePlatform.WindowsEditor => (operatingSystem ?? "").Contains("64", StringComparison.Ordinal) ? "windows64" : "windows32",
        _ => "",
    };

    /// <summary>Allows the module's component types inside bundles. Safe to call more than once.</summary>
    public static void RegisterBundleComponents()
    {
        BundleComponents.Register<LMAssetTag>("LMAssetTag");
    }

    /// <summary>Starts loading the declared bundles not attempted yet, one after the other.</summary>
    public void BundleAssetsLoad() => BundleAssetLoadNext();

    /// <summary>Loads the first bundle not yet attempted; each completion calls this again.</summary>
    public void BundleAssetLoadNext()
    {
        if (IsCleanedUp) return;
        BundleAsset bundle = null;
        foreach (var candidate in bundleAssets)
            if (!candidate.bundleLoaded) { bundle = candidate; break; }
        if (bundle == null) return;
        bundleTask = StartTask(BundleAssetLoadTask(bundle));
    }

    /// <summary>
    /// Requests one bundle from its platform folder and takes its template. The request is released
    /// however the task ends; a task stopped early leaves the bundle not loaded.
    /// </summary>
    public IEnumerator BundleAssetLoadTask(BundleAsset bundle)
    {
        RegisterBundleComponents();
        var folder = BundlePlatformFolder(Application.Platform, Application.OperatingSystem);
        var path = Path.Combine(bundle.bundleRootPath, folder, bundle.bundlePath);
        var address = "file://" + path;
        lastBundleAddress = address;
        var request = BundleRequest.Get(address);
        try
        {
            request.Send();
            yield return request;
            var loaded = request.Bundle;
            if (!bundleAssets.Contains(bundle))
            {
                // Killed while its request ran: nobody would ever free what arrived.
                loaded?.Unload(keepLoadedObjects: false);
                bundleTask = null;
                BundleAssetLoadNext();
                yield break;
            }
            string error;
            if (loaded != null)
            {
                bundle.bundleTemplate = loaded.LoadTemplate(bundle.bundleTemplateName);
                loaded.Unload(keepLoadedObjects: true);
                error = "";
            }
            else
            {
                error = "failed to load: " + address;
                // What the reader found (entry, limit, manifest) is for the log; the host hears the address.
                Log.Error($"BundleAssetLoadTask :: {address}: {request.Error}", this);
            }
            bundle.bundleLoaded = true;
            bundleTask = null; // before the next bundle starts
            BundleAssetLoadComplete(bundle, error);
        }
        finally
        {
            request.Dispose();
        }
    }

    public void BundleAssetLoadComplete(BundleAsset bundle, string error)
    {
        if (bundle.bundleTemplate == null) Log.Error("BundleAssetLoadComplete :: " + error, this);
        // A broken handler must not stop the remaining bundles.
        try { BundleAssetLoadCompleteHandler(bundle, error); }
        catch (Exception ex) { Log.Exception(ex, "BundleAssetLoadCompleteHandler", this); }
        BundleAssetLoadNext();
    }
}
