#pass
#fragment
#version 330
// Down-samples: four bilinear taps around each target pixel, spread by _DownSampleValue.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _TexelSize;
uniform float _DownSampleValue;
out vec4 finalColor;
void main()
{
    vec2 d = _TexelSize.xy * _DownSampleValue;
    vec4 sum = texture(texture0, fragTexCoord + vec2(d.x, d.y));
    sum += texture(texture0, fragTexCoord + vec2(-d.x, d.y));
    sum += texture(texture0, fragTexCoord + vec2(d.x, -d.y));
    sum += texture(texture0, fragTexCoord + vec2(-d.x, -d.y));
    finalColor = sum * 0.25;
}
#pass
#fragment
#version 330
// Blurs across: seven Gaussian taps, _DownSampleValue texels apart.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _TexelSize;
uniform float _DownSampleValue;
out vec4 finalColor;
const float weights[4] = float[](0.383, 0.242, 0.061, 0.006);
void main()
{
    vec2 step = vec2(_TexelSize.x * _DownSampleValue, 0.0);
    vec4 sum = texture(texture0, fragTexCoord) * weights[0];
    for (int i = 1; i < 4; i++)
    {
        sum += texture(texture0, fragTexCoord + step * float(i)) * weights[i];
        sum += texture(texture0, fragTexCoord - step * float(i)) * weights[i];
    }
    finalColor = vec4(sum.rgb, 1.0);
}
#pass
#fragment
#version 330
// Blurs along: seven Gaussian taps, _DownSampleValue texels apart.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _TexelSize;
uniform float _DownSampleValue;
out vec4 finalColor;
const float weights[4] = float[](0.383, 0.242, 0.061, 0.006);
void main()
{
    vec2 step = vec2(0.0, _TexelSize.y * _DownSampleValue);
    vec4 sum = texture(texture0, fragTexCoord) * weights[0];
    for (int i = 1; i < 4; i++)
    {
        sum += texture(texture0, fragTexCoord + step * float(i)) * weights[i];
        sum += texture(texture0, fragTexCoord - step * float(i)) * weights[i];
    }
    finalColor = vec4(sum.rgb, 1.0);
}
