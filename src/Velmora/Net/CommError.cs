/// <summary>Result codes of the wire codec: 0 for success, a negative code for each failure.</summary>
public static class CommError
{
    /// <summary>
    /// The values run from 0 down to -26 without a gap because getErrorString negates a code to
    /// index errorTab: -7 reads errorTab[7], "reffer value bigger than count or size". A new code
    /// must take the next negative value and append its message to the table; a gap or a reordering
    /// would pair codes with the wrong text.
    /// </summary>
    public enum Type
    {
        /// <summary>
        /// Its message doubles as the fallback for codes outside the table, such as 5 or -27, so
        /// test the code itself for success, not the text.
        /// </summary>
        COMM_NO_ERROR = 0,
        COMM_ERR_SHORT_BUF_FOR_WRITE = -1,
        COMM_ERR_SHORT_BUF_FOR_READ = -2,
        COMM_ERR_STR_LEN_TOO_BIG = -3,
        COMM_ERR_STR_LEN_TOO_SMALL = -4,
        /// <summary>
        /// The recorded size disagrees with the real string length, whereas -3 and -4 report a
        /// length outside its limits.
        /// </summary>
        COMM_ERR_STR_LEN_CONFLICT = -5,
        COMM_ERR_MINUS_REFER_VALUE = -6,
        COMM_ERR_REFER_SURPASS_COUNT = -7,
        COMM_ERR_ARG_IS_NULL = -8,
        COMM_ERR_CUTVER_TOO_SMALL = -9,
        COMM_ERR_CUTVER_CONFILICT = -10,
        COMM_ERR_PARSE_IP_FAILED = -11,
        COMM_ERR_INVALID_IP_VALUE = -12,
        COMM_ERR_INVALID_COMMTIME_VALUE = -13,
        COMM_ERR_INVALID_COMMDATE_VALUE = -14,
        COMM_ERR_INVALID_COMMDATETIME_VALUE = -15,
        COMM_ERR_FUNC_LOCALTIME_FAILED = -16,
        COMM_ERR_INVALID_HEX_STR_LEN = -17,
        COMM_ERR_INVALID_HEX_STR_FORMAT = -18,
        COMM_ERR_INVALID_BUFFER_PARAMETER = -19,
        /// <summary>
        /// The cut version came from a received message and lies outside BASEVERSION to
        /// CURRVERSION; -9 reports only one below the base version.
        /// </summary>
        COMM_ERR_NET_CUTVER_INVALID = -20,
        COMM_ERR_ACCESS_VILOATION_EXCEPTION = -21,
        COMM_ERR_ARGUMENT_NULL_EXCEPTION = -22,
        COMM_ERR_USE_HAVE_NOT_INIT_VARIABLE_ARRAY = -23,
        COMM_ERR_INVALID_FORMAT = -24,
        COMM_ERR_HAVE_NOT_SET_SIZEINFO = -25,
        /// <summary>
        /// The last code: -26 reads index 26, the final one of 27 messages. The check in
        /// getErrorString uses the table's length, so appending a message there extends the
        /// accepted range without another change.
        /// </summary>
        COMM_ERR_VAR_STRING_LENGTH_CONFILICT = -26,
    }

    /// <summary>The message of each code, indexed by minus the code.</summary>
    public static readonly string[] errorTab =
    [
        "no error",
        "available free space in buffer is not enough",
        "available data in buffer is not enough",
        "string length surpass defined size",
        "string length smaller than min string length",
        "string sizeinfo inconsistent with real length",
        "reffer value can not be minus",
        "reffer value bigger than count or size",
        "pointer-type argument is NULL",
        "cut-version is smaller than base-version",
        "cut-version not covers entry refered by versionindicator",
        "inet_ntoa failed when parse ip_t",
        "value variable of ip_t is invalid",
        "value variable of time_t is invalid",
        "value variable of date_t is invalid",
        "value variable of datetime_t is invalid",
        "function 'localtime' or 'localtime_r' failed",
        "invalid hex-string length, must be an even number",
        "invalid hex-string format, each character must be a hex-digit",
        "NULL array as parameter",
        "cutVer from net-msg not in [BASEVERSION, CURRVERSION]",
        "assess voliation exception cause by ptr is null , or bad formation",
        "argument null exception cause by arguments is null",
        "variable array have not alloc memory,you must alloc memory before use",
        "invalid string format cause FORMATEXCETPION",
        "the meta have not set sizeinfo attribute ",
        "string/wstring length confilict with meta file",
    ];

    /// <summary>The message of a code; codes outside 0..-26 read as "no error".</summary>
    public static string getErrorString(int code) =>
        code > 0 || -code >= errorTab.Length ? errorTab[0] : errorTab[-code];
}
