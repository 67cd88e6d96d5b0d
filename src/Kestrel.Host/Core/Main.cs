using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The start-up component of the first scene. Its fields are the build settings; when it is created
/// it copies them into the application settings, decodes the client key and starts the facade.
/// </summary>
public class Main : Behaviour
{
    public bool m_bEditorMode = true;
    public bool m_bDebugMode = true;
    public bool m_bUpdateMode = false;
    public bool m_bLuaByteMode = false;
    public bool m_bLuaBundleMode = false;
    public bool m_bEnableResEncrypt = true;
    public long m_ClientKey = AppConst.ClientKey;
    public int m_AssetBundleOffset = 10;

    protected override void Awake()
    {
        AppConst.EditorMode = m_bEditorMode;
        AppConst.DebugMode = m_bDebugMode;
        AppConst.UpdateMode = m_bUpdateMode;
        AppConst.LuaByteMode = m_bLuaByteMode;
        AppConst.LuaBundleMode = m_bLuaBundleMode;
        AppConst.ResEncryptMode = m_bEnableResEncrypt;
        AppConst.ClientKey = m_ClientKey;
        AppConst.AssetBundleOffset = m_AssetBundleOffset;
        DataEncryptDecrypt.InitEncrypt();
        AppFacade.Instance.StartUp();
    }
}
