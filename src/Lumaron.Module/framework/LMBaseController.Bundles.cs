/*
 * Keeps the list of declared bundles. Declaring only adds an entry; BundleAssetsLoad then walks
 * the list, marking each one attempted and filling its template. Killing frees template and
 * instance, then drops the entry.
 */
namespace Lumaron.Module;

// Declared bundles: declaration, lookup, readiness and release of templates and instances.
public partial class LMBaseController
{
    public BundleAsset BundleAssetInit(string bundleID, string bundleRootPath, string bundlePath, string bundleTemplateName)
    {
        var bundle = new BundleAsset
        {
            assetID = bundleID, bundleID = bundleID, bundleRootPath = bundleRootPath,
            bundlePath = bundlePath, bundleTemplateName = bundleTemplateName,
        };
        bundleAssets.Add(bundle);
        return bundle;
    }

    /// <summary>
    /// The first match wins, so a duplicate ID hides the later entry; null when unknown.
    /// </summary>
    public BundleAsset GetBundleAsset(string bundleID)
    {
        foreach (var bundle in bundleAssets)
            if (bundle.bundleID == bundleID) return bundle;
        return null;
    }

    public List<BundleAsset> GetBundleAssets() => bundleAssets;

    /// <summary>
    /// True for an empty list; failed loads count too.
    /// </summary>
    public bool BundleAssetsLoaded()
    {
        foreach (var bundle in bundleAssets)
            if (!bundle.bundleLoaded) return false;
        return true;
    }

    public void BundleAssetKill(string bundleID)
    {
        var bundle = GetBundleAsset(bundleID);
        if (bundle == null) return;
        if (bundle.bundleTemplate != null)
        {
            DestroyImmediate(bundle.bundleTemplate);
            bundle.bundleTemplate = null;
        }
        if (bundle.bundleInstance != null)
        {
            Destroy(bundle.bundleInstance);
            bundle.bundleInstance = null;
        }
        // A load still running finds its entry gone from the list and unloads what arrived.
        bundleAssets.Remove(bundle);
    }

    public void BundleAssetsKill()
    {
        // Killing goes by ID: for a, b, a, step i = 2 removes the first a, i = 1 the second, i = 0
        // b.
        for (var i = bundleAssets.Count - 1; i >= 0; i--)
            if (i < bundleAssets.Count) BundleAssetKill(bundleAssets[i].bundleID);
    }

    /// <summary>
    /// The interrupted bundle stays unattempted, so a later BundleAssetsLoad requests it again.
    /// </summary>
    public void BundleAssetLoadTaskKill()
    {
        if (bundleTask == null) return;
        StopTask(bundleTask);
        bundleTask = null;
    }

    /// <summary>Called once per bundle after its load attempt; "" for success.</summary>
    public virtual void BundleAssetLoadCompleteHandler(BundleAsset bundleAsset, string error) { }
}
