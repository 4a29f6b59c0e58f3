{
  "name": "Hidden/QV/Effect/GaussianBlur",
  "properties": {
    "_MainTex": { "type": "texture" },
    "_DownSampleValue": { "type": "float", "default": 1 }
  },
  "passes": [
    {
      "zTest": false,
      "zWrite": false,
      "cull": "off",
      "fragment": [
        "// Down-sampling: four taps around the pixel, spread by the sample spacing.",
        "uniform sampler2D _MainTex;",
        "uniform vec4 _MainTex_TexelSize;",
        "uniform float _DownSampleValue;",
        "void main()",
        "{",
        "    vec2 o = _MainTex_TexelSize.xy * _DownSampleValue;",
        "    vec4 c = texture(_MainTex, fragTexCoord + vec2(o.x, o.y));",
        "    c += texture(_MainTex, fragTexCoord + vec2(-o.x, o.y));",
        "    c += texture(_MainTex, fragTexCoord + vec2(o.x, -o.y));",
        "    c += texture(_MainTex, fragTexCoord + vec2(-o.x, -o.y));",
        "    finalColor = c * 0.25;",
        "}"
      ]
    },
    {
      "zTest": false,
      "zWrite": false,
      "cull": "off",
      "fragment": [
        "// Along x: seven taps of a Gaussian, the sample spacing in pixels.",
        "uniform sampler2D _MainTex;",
        "uniform vec4 _MainTex_TexelSize;",
        "uniform float _DownSampleValue;",
        "const float w[4] = float[4](0.324, 0.232, 0.0855, 0.0205);",
        "void main()",
        "{",
        "    vec2 d = vec2(_MainTex_TexelSize.x * _DownSampleValue, 0.0);",
        "    vec4 c = texture(_MainTex, fragTexCoord) * w[0];",
        "    for (int i = 1; i < 4; i++)",
        "        c += (texture(_MainTex, fragTexCoord + d * float(i)) + texture(_MainTex, fragTexCoord - d * float(i))) * w[i];",
        "    finalColor = c;",
        "}"
      ]
    },
    {
      "zTest": false,
      "zWrite": false,
      "cull": "off",
      "fragment": [
        "// Along y: the same taps.",
        "uniform sampler2D _MainTex;",
        "uniform vec4 _MainTex_TexelSize;",
        "uniform float _DownSampleValue;",
        "const float w[4] = float[4](0.324, 0.232, 0.0855, 0.0205);",
        "void main()",
        "{",
        "    vec2 d = vec2(0.0, _MainTex_TexelSize.y * _DownSampleValue);",
        "    vec4 c = texture(_MainTex, fragTexCoord) * w[0];",
        "    for (int i = 1; i < 4; i++)",
        "        c += (texture(_MainTex, fragTexCoord + d * float(i)) + texture(_MainTex, fragTexCoord - d * float(i))) * w[i];",
        "    finalColor = c;",
        "}"
      ]
    }
  ]
}
