namespace Pellomar;

/// <summary>A failure of the channel SDK with its message.</summary>
public class ErrorMsg
{
    public string errMsg = "";
}

/// <summary>The account of a login or an account switch.</summary>
public sealed class UserInfo : ErrorMsg
{
    public string uid = "";
    public string userName = "";

    /// <summary>The session token: a secret, which nothing logs.</summary>
    public string token = "";
}

/// <summary>The result of binding the account.</summary>
public sealed class BindResult
{
    public string bindConstantStr = "";
    public string bindMsg = "";
}

/// <summary>The result of a share.</summary>
public sealed class ShareResult
{
    public string callType = "";
    public string msg = "";
}

/// <summary>What to share; this game uses the address, the image path and the title.</summary>
public sealed class ShareInfo
{
    public string title = "";
    public string content = "";
    public string imgPath = "";
    public string imgUrl = "";
    public string url = "";
    public string type = "";
    public string shareTo = "";
    public string extenal = "";
}

/// <summary>The player's role as the channel SDK is told about it.</summary>
public sealed class RoleInfo
{
    public string roleId = "";
    public string roleName = "";
    public string roleLevel = "";
    public string serverId = "";
    public string serverName = "";
}

/// <summary>Named parameters of a function call.</summary>
public sealed class FuncParams
{
    public Dictionary<string, string> values = new(StringComparer.Ordinal);
}

/// <summary>The channel SDK's extra functions; the number travels to Java.</summary>
public enum FuncType
{
    None = 0,
    UserCenter = 1,
    CustomerService = 2,
    SwitchAccount = 3,
    RealName = 4,
    Share = 5,
    Custom = 6,
}

/// <summary>Where the floating tool bar shows.</summary>
public enum ToolBarPlace
{
    TopLeft = 0,
    TopRight = 1,
    MiddleLeft = 2,
    MiddleRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
}
