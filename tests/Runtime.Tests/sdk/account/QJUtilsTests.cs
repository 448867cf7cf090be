/*
 * Checks the account SDK's helpers: building request addresses, validating phone, code and
 * password, and storing the remembered account. The storage tests write a record through saveUser
 * or put one straight into the preferences, read it with getUser, then look at the raw stored text
 * to see whether it was kept or sealed again. A record that cannot be read gives the empty text.
 */
using System.Security.Cryptography;
using System.Text;
using QJSDKSpace;
using WebGLAdapter;

namespace RuntimeTests.Sdk.Account;

/// <summary>
/// xUnit creates a new instance for each case, so the base scope resets the runtime's statics
/// before and after every one.
/// </summary>
public sealed class QJUtilsTests : SdkScope
{
    /// <summary>
    /// Letters, digits and "-", "_", "." and "~" stay as they are, and other characters become the
    /// escapes of their UTF-8 bytes: the two Chinese characters take three bytes each, so six
    /// escapes. "a&amp;pwd=x" must not add a second parameter to the query.
    /// </summary>
    public static TheoryData<string, string> Values => new()
    {
        { "13800138000", "13800138000" },
        { "a-b_c.d~e", "a-b_c.d~e" },
        { "a&pwd=x", "a%26pwd%3Dx" },
        { "a#frag", "a%23frag" },
        { "x=y", "x%3Dy" },
        { "two words", "two%20words" },
        { "账号", "%E8%B4%A6%E5%8F%B7" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Request_values_are_percent_encoded_and_plain_ones_stay(string value, string sent)
    {
        var url = QJUtils.GetRequestURL("http://h/index.php/KbAccount/code", new Dictionary<string, string> { ["type"] = "reg", ["phone"] = value });

        Assert.Equal("http://h/index.php/KbAccount/code?type=reg&phone=" + sent, url);
        // Splitting at the parameter name is reliable because an ampersand inside the value has
        // been escaped.
        Assert.Equal(value, Uri.UnescapeDataString(url.Split("&phone=")[1]));
    }

    [Fact]
    public void A_request_without_parameters_is_the_url_itself()
    {
        Assert.Equal("http://h/login", QJUtils.GetRequestURL("http://h/login", null));
        Assert.Equal("http://h/login", QJUtils.GetRequestURL("http://h/login", new Dictionary<string, string>()));
    }

    [Theory]
    [InlineData("13800138000", true)]
    [InlineData("1380013800", false)]
    [InlineData("138001380001", false)]
    [InlineData("1380013800a", false)]
    public void A_phone_number_has_exactly_eleven_digits(string phone, bool valid) => Assert.Equal(valid, QJUtils.checkPhone(phone));

    [Theory]
    [InlineData("1234", true)]
    [InlineData("123", false)]
    [InlineData("12345", false)]
    [InlineData("12a4", false)]
    public void An_sms_code_has_exactly_four_digits(string code, bool valid) => Assert.Equal(valid, QJUtils.checkCaptcha(code));

    /// <summary>
    /// The lengths sit on both sides of the limits: 6 and 12 pass, 5 and 13 fail. The last row has
    /// 7 characters and fails for its space alone.
    /// </summary>
    [Theory]
    [InlineData("abc123", true)]
    [InlineData("abcdef123456", true)]
    [InlineData("abc12", false)]
    [InlineData("abcdef1234567", false)]
    [InlineData("abc 123", false)]
    public void A_password_has_six_to_twelve_word_characters(string pwd, bool valid) => Assert.Equal(valid, QJUtils.checkPwd(pwd));

    [Theory]
    [InlineData("pa,ss,word")]
    [InlineData("plain")]
    [InlineData("")]
    public void The_remembered_account_comes_back_whole_and_is_not_stored_readable(string pwd)
    {
        QJUtils.saveUser("13800138000", pwd);

        Assert.Equal("13800138000," + pwd, QJUtils.getUser());
        string stored = MyPlayerPrefs.GetString(QJUtils.UserInfoKey);
        Assert.DoesNotContain("13800138000", stored);
        // The sealed record is not valid Base64, unlike a legacy record, so the two formats can be
        // told apart.
        Assert.Throws<FormatException>(() => Convert.FromBase64String(stored));
    }

    [Theory]
    [InlineData("13800138000,old,pwd", true)]
    [InlineData("13800138000", false)]
    [InlineData("", false)]
    public void A_legacy_record_is_read_as_it_stands_and_an_account_is_sealed_again_by_the_secure_store(string text, bool resealed)
    {
        string legacy = LegacyRecord(text, QJConstants.AccountStoreKey);
        MyPlayerPrefs.SetString(QJUtils.UserInfoKey, legacy);

        Assert.Equal(text, QJUtils.getUser());

        string stored = MyPlayerPrefs.GetString(QJUtils.UserInfoKey);
        // Only text with a comma, a phone followed by a password, is written back in the new
        // format. A bare phone or an empty text is returned but its stored record stays unchanged.
        Assert.Equal(resealed, legacy != stored);
        if (resealed)
            Assert.Equal(text, global::Engine.SecureStore.Unprotect(stored));
        // The second read has to give the same text, now from the sealed record wherever the first
        // read replaced it.
        Assert.Equal(text, QJUtils.getUser());
    }

    [Fact]
    public void A_legacy_record_of_another_storage_key_counts_as_absent_and_stays()
    {
        QJConstants.AccountStoreKey = "otherkey";
        string legacy = LegacyRecord("13800138000,pwd", "qjsdk_uk");
        MyPlayerPrefs.SetString(QJUtils.UserInfoKey, legacy);

        // A failed read must not delete or overwrite the record, which is why it can be read again
        // below once its own storage key is back.
        Assert.Equal("", QJUtils.getUser());
        Assert.Equal(legacy, MyPlayerPrefs.GetString(QJUtils.UserInfoKey));

        QJConstants.AccountStoreKey = "qjsdk_uk";
        Assert.Equal("13800138000,pwd", QJUtils.getUser());
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("cut")]
    [InlineData("garbage")]
    public void A_damaged_record_counts_as_absent(string damage)
    {
        QJUtils.saveUser("13800138000", "secret1");
        string sealedValue = MyPlayerPrefs.GetString(QJUtils.UserInfoKey);
        // "flip" swaps the sixth character from the end and keeps the length; choosing B when it
        // is already A makes sure that the text really changes. "cut" keeps the first half.
        string damaged = damage switch
        {
            "flip" => sealedValue[..^6] + (sealedValue[^6] == 'A' ? 'B' : 'A') + sealedValue[^5..],
            "cut" => sealedValue[..(sealedValue.Length / 2)],
            _ => "not a record at all",
        };
        MyPlayerPrefs.SetString(QJUtils.UserInfoKey, damaged);

        Assert.Equal("", QJUtils.getUser());
    }

    // What earlier versions wrote: Base64 of DES-CBC (PKCS#7) with key and IV the 8 ASCII bytes of the storage key.
    private static string LegacyRecord(string text, string storageKey)
    {
        // DES takes a key of exactly 8 bytes and an IV of the same size, so a storage key passed
        // here needs 8 ASCII characters.
        byte[] key = Encoding.ASCII.GetBytes(storageKey);
#pragma warning disable CA5351
        using var des = DES.Create();
#pragma warning restore CA5351
        des.Key = key;
        // Padding adds a full block to an empty text, so even that record holds 8 encrypted bytes,
        // or 12 Base64 characters, and is not an empty setting.
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(text), key, PaddingMode.PKCS7));
    }
}
