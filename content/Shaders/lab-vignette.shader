{
  "name": "Lab/Vignette",
  "properties": {
    "_MainTex": { "type": "texture" },
    "_Strength": { "type": "float", "default": 0.8 },
    "_Tint": { "type": "color", "default": [1, 1, 1, 1] }
  },
  "passes": [
    {
      "zTest": false,
      "zWrite": false,
      "cull": "off",
      "fragment": [
        "uniform sampler2D _MainTex;",
        "uniform float _Strength;",
        "uniform vec4 _Tint;",
        "void main()",
        "{",
        "    vec2 d = fragTexCoord - vec2(0.5);",
        "    float v = 1.0 - _Strength * smoothstep(0.3, 0.75, length(d));",
        "#ifdef SEPIA",
        "    vec3 c = texture(_MainTex, fragTexCoord).rgb;",
        "    float g = dot(c, vec3(0.3, 0.59, 0.11));",
        "    finalColor = vec4(vec3(g) * vec3(1.1, 0.95, 0.7) * v, 1.0);",
        "#else",
        "    finalColor = vec4(texture(_MainTex, fragTexCoord).rgb * _Tint.rgb * v, 1.0);",
        "#endif",
        "}"
      ]
    }
  ]
}
