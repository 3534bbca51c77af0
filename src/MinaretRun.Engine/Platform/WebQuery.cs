using System.Text;

namespace MinaretRun.Engine.Platform;

/// <summary>Builds request addresses with escaped query values.</summary>
public static class WebQuery
{
    /// <summary>
    /// Appends <c>key=value</c> pairs to <paramref name="address"/>, escaping both with
    /// <see cref="Uri.EscapeDataString(string)"/>: <c>Build("https://h/p", ("AppID", "a&amp;b"))</c> gives
    /// <c>https://h/p?AppID=a%26b</c>. Pairs join an existing query with '&amp;'; a fragment stays last.
    /// </summary>
    public static string Build(string address, params ReadOnlySpan<(string Key, string Value)> pairs)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (pairs.Length == 0) return address;

        int hash = address.IndexOf('#');
        string fragment = hash < 0 ? string.Empty : address[hash..];
        string head = hash < 0 ? address : address[..hash];

        var builder = new StringBuilder(head);
        int question = head.IndexOf('?');
        char separator = question < 0 ? '?' : question == head.Length - 1 || head.EndsWith('&') ? '\0' : '&';
        for (int i = 0; i < pairs.Length; i++)
        {
            if (separator != '\0') builder.Append(separator);
            builder.Append(Uri.EscapeDataString(pairs[i].Key ?? string.Empty));
            builder.Append('=');
            builder.Append(Uri.EscapeDataString(pairs[i].Value ?? string.Empty));
            separator = '&';
        }
        builder.Append(fragment);
        return builder.ToString();
    }
}
