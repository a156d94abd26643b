using Engine;
using NetWork;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>
/// The callback types the server clients and checkout code declare their handlers and events with.
/// The three that carry the game-server answer envelope (OnCallBackResp, OnCallBackResp2, OnCallBackParamResp)
/// are declared beside that envelope, in the game-server client.
/// </summary>
public partial class CallbackDef
{
    public delegate void OnCallBackParams0();
    public delegate void OnCallBackParams1(int status);
    public delegate void OnCallBackParams1_F(float status);
    public delegate void OnCallBackParams2(SceneObject obj);
    public delegate void OnCallBack1String(string p1);
    public delegate void OnCallBackParams1_Commodity(Commodity commodity);
}
