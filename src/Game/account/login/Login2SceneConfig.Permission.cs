/*
 * Holds one text table per language, read by position. PrePatchProcess gives the whole array to
 * AndroidPermissionPopup, which writes entry i into label i, and shows entry 6 itself when the
 * permission is refused. The three tables must therefore keep the same length and order.
 * PermissionTexts returns a clone, so a caller that changes its array leaves the tables intact.
 */
using Kvw.Data;

namespace Kvw.Account;

// The storage-permission texts: title, name, description, reassurance, how to re-enable, settings path, refusal.
public partial class Login2SceneConfig
{
    /// <summary>
    /// The seventh entry repeats the fifth and sixth after line breaks, so a change to either
    /// belongs there too.
    /// </summary>
    private static readonly string[] PermissionKr =
    [
        "원활한 서비스 이용을 위한 접근 권한 안내",
        "미디어 / 파일 액세스",
        "[666666]게임을 [2cff40]설치하거나 게임데이터 저장을 위해 필요[-]합니다.[-]",
        "사진 및 파일에는 접근하지 않으니 안심하세요.",
        "거부하셨던 권한을 다시 허용하시려면 Android 휴대폰설정을 변경해 주세요!",
        "※ 설정 > 애플리케이션 > OSTRAFELVEX > 권한 > 저장 ON",
        "권한설정이 거부되어 어플리케이션을 종료합니다.\n거부하셨던 권한을 다시 허용하시려면 Android 휴대폰설정을 변경해 주세요!\n※ 설정 > 애플리케이션 > OSTRAFELVEX > 권한 > 저장 ON",
    ];

    private static readonly string[] PermissionJp =
    [
        "円滑なゲームサービス利用のためのアクセス権限の案内",
        "ストレージ",
        "[666666]ゲームデータを[2cff40]保存するために必要[-]な権限で、[-]",
        "写真と個人ファイルにはアクセスしません。",
        "拒否されたアクセス権限をリセットするには、Androidの設定を変更してください。",
        "※ 設定 > アプリ > OSTRAFELVEX > 權限 > ストレージ ON",
        "権限設定が拒否され、アプリケーションを終了します。\n拒否されたアクセス権限をリセットするには、Androidの設定を変更してください。\n※ 設定 > アプリ > OSTRAFELVEX > 權限 > ストレージ ON",
    ];

    /// <summary>
    /// The third entry runs on into the fourth as one sentence, and its two bracket codes each need
    /// their closing [-].
    /// </summary>
    private static readonly string[] PermissionEn =
    [
        "Access authority notice for GAME PLAY",
        "Storage",
        "[666666]This is required to [2cff40]store game data[-] and[-]",
        "will not access personal files such as photos.",
        "To reset the denied access authority, change your Android settings.",
        "※ Settings > Apps > OSTRAFELVEX > Permissions > Storage ON",
        "Access authority is rejected and the application is closed.\nTo reset the denied access authority, change your Android settings.\n※ Settings > Apps > OSTRAFELVEX > Permissions > Storage ON",
    ];

    /// <summary>A fresh copy of the seven texts of the language: Korean, Japanese, else English.</summary>
    public static string[] PermissionTexts(LanguageDefine.Languages language) => (string[])(language switch
    {
        LanguageDefine.Languages.kr => PermissionKr,
        LanguageDefine.Languages.jp => PermissionJp,
        _ => PermissionEn,
    }).Clone();
}
