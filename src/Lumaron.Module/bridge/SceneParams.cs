namespace Lumaron.Module;

/// <summary>The module's one live parameter record, owned by the bridge; controllers hold a reference.</summary>
public class SceneParams
{
    public string sceneName = "";
    public string assetsRoot = "";
    public string configJson = "";
    public bool qrcode;
    public string watermarkPath = "";
}

/// <summary>The parameter record as the host sends it with a load request.</summary>
public class SceneParamsSerialized
{
    public string sceneName = "";
    public string assetsRoot = "";
    public string configJson = "";
    public bool qrcode;
    public string watermarkPath = "";
}

/// <summary>One host message.</summary>
public class NativeMessage
{
    public string messageID = "";
    public bool valueBool;
    public int valueInt;
    public float valueFloat;
    public string valueString = "";
    public string valueJson = "";
}
