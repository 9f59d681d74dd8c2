namespace Orrin;

/// <summary>A login channel the scripts drive; outcomes come back through the stored callback.</summary>
public interface LoginBase
{
    bool InitLogin(Action<LoginCommonData> callBack);
    void DoLoginAsync();
    void IsLogin();
    void DoLogout();
    void getUserInfo();
}
