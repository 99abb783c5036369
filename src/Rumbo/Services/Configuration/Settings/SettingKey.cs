using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;

namespace Rumbo.Services.Configuration.Settings;

/// <summary>
/// One setting, "Section:Key": the property of its section record that holds it, what text it takes, and the
/// range or form its value must have (the record's <see cref="RangeAttribute"/>, <see cref="UrlAttribute"/> and
/// <see cref="EmailAddressAttribute"/>).
/// </summary>
public sealed class SettingKey
{
    internal SettingKey(PropertyInfo section, PropertyInfo property)
    {
        Section = section;
        Property = property;
        Name = section.Name + ":" + property.Name;
        var type = property.PropertyType;
        var underlying = Nullable.GetUnderlyingType(type);
        ValueType = underlying ?? type;
        IsNullable = underlying != null || new NullabilityInfoContext().Create(property).WriteState == NullabilityState.Nullable;
        IsSecret = ValueType == typeof(Secret);
        Range = property.GetCustomAttribute<RangeAttribute>();
        IsUrl = property.GetCustomAttribute<UrlAttribute>() != null;
        IsMailAddress = property.GetCustomAttribute<EmailAddressAttribute>() != null;
    }

    /// <summary>"Section:Key", the name every source uses.</summary>
    public string Name { get; }

    /// <summary>The property of <see cref="ServiceSettings"/> that holds the section.</summary>
    public PropertyInfo Section { get; }

    /// <summary>The property of the section record that holds the value.</summary>
    public PropertyInfo Property { get; }

    /// <summary>The value's type without its nullability.</summary>
    public Type ValueType { get; }

    /// <summary>Whether the setting may be left without a value.</summary>
    public bool IsNullable { get; }

    /// <summary>A secret has no authored value, is refused on the command line and is never shown.</summary>
    public bool IsSecret { get; }

    public RangeAttribute? Range { get; }

    public bool IsUrl { get; }

    public bool IsMailAddress { get; }

    /// <summary>What the setting takes, in words, for the README and for faults.</summary>
    public string Describe()
    {
        if (ValueType == typeof(bool))
        {
            return IsNullable ? "true, false or empty (unset)" : "true or false";
        }

        if (ValueType.IsEnum)
        {
            return string.Join(" or ", Enum.GetNames(ValueType));
        }

        if (ValueType == typeof(int) || ValueType == typeof(double) || ValueType == typeof(float))
        {
            var kind = ValueType == typeof(int) ? "a whole number" : "a number";
            return Range == null ? kind : $"{kind} from {Text(Range.Minimum)} to {Text(Range.Maximum)}";
        }

        if (IsUrl)
        {
            return "an http or https address, or empty";
        }

        if (IsMailAddress)
        {
            return "a mail address, or empty";
        }

        return IsSecret ? "text (secret)" : "text";
    }

    /// <summary>Turns a source's text into the value, or answers the fault. A secret's text never appears in a fault.</summary>
    public bool TryParse(string? text, out object? value, out string fault)
    {
        value = null;
        fault = "";
        if (IsSecret)
        {
            value = new Secret(text);
            return true;
        }

        if (string.IsNullOrEmpty(text))
        {
            if (ValueType == typeof(string))
            {
                value = IsNullable ? null : "";
                return true;
            }

            if (IsNullable)
            {
                return true;
            }

            fault = "needs " + Describe() + ", found an empty value";
            return false;
        }

        if (ValueType == typeof(string))
        {
            value = text;
        }
        else if (ValueType == typeof(bool))
        {
            if (!bool.TryParse(text, out var flag))
            {
                fault = "needs " + Describe() + ", found \"" + text + "\"";
                return false;
            }

            value = flag;
        }
        else if (ValueType == typeof(int))
        {
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
            {
                fault = "needs " + Describe() + ", found \"" + text + "\"";
                return false;
            }

            value = number;
        }
        else if (ValueType == typeof(double) || ValueType == typeof(float))
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !double.IsFinite(number))
            {
                fault = "needs " + Describe() + ", found \"" + text + "\"";
                return false;
            }

            value = ValueType == typeof(float) ? (object)(float)number : number;
        }
        else if (ValueType.IsEnum)
        {
            // Names only, in their own spelling: a number or a lower-case name is a mistake worth reporting.
            if (!Enum.GetNames(ValueType).Contains(text, StringComparer.Ordinal))
            {
                fault = "needs " + Describe() + ", found \"" + text + "\"";
                return false;
            }

            value = Enum.Parse(ValueType, text);
        }
        else
        {
            throw new NotSupportedException($"The setting {Name} has a type ({ValueType.Name}) that settings cannot hold.");
        }

        return Check(value, out fault);
    }

    /// <summary>Checks a value's range or form; answers the fault when it has none.</summary>
    public bool Check(object? value, out string fault)
    {
        fault = "";
        if (value == null || IsSecret)
        {
            return true;
        }

        if (Range != null && value is int or double or float)
        {
            var number = Convert.ToDouble(value, CultureInfo.InvariantCulture);
            var min = Convert.ToDouble(Range.Minimum, CultureInfo.InvariantCulture);
            var max = Convert.ToDouble(Range.Maximum, CultureInfo.InvariantCulture);
            if (number < min || number > max)
            {
                fault = $"must be from {Text(Range.Minimum)} to {Text(Range.Maximum)}, found {Text(value)}";
                return false;
            }
        }

        if (value is string text && text.Length > 0)
        {
            if (IsUrl && !(Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)))
            {
                fault = "needs an absolute http or https address, found \"" + UrlCredentials.Hide(text) + "\"";
                return false;
            }

            if (IsMailAddress && !System.Net.Mail.MailAddress.TryCreate(text, out _))
            {
                fault = "needs a mail address, found \"" + text + "\"";
                return false;
            }
        }

        return true;
    }

    /// <summary>The value as a source would write it; secrets as "***", no value as "(unset)".</summary>
    public string Show(object? value)
    {
        if (value is Secret secret)
        {
            return secret.HasValue ? "***" : "(unset)";
        }

        return value switch
        {
            null => "(unset)",
            bool flag => flag ? "true" : "false",
            string text => text.Length == 0 ? "\"\"" : IsUrl ? UrlCredentials.Hide(text) : text,
            _ => Text(value),
        };
    }

    /// <summary>The value as configuration text, for the bottom layer of the configuration.</summary>
    internal string? ToConfigurationText(object? value) => value switch
    {
        null => null,
        Secret secret => secret.HasValue ? secret.Reveal() : null,
        bool flag => flag ? "true" : "false",
        _ => Text(value),
    };

    private static string Text(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    public override string ToString() => Name;
}
