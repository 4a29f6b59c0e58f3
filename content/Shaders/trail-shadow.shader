{
  "name": "FX/TrailShadow",
  "queue": "Transparent",
  "properties": {
    "_Color": { "type": "color", "default": [0.4, 0.7, 1, 0.6] },
    "_TintColor": { "type": "color", "default": [0.45, 0.75, 1, 1] },
    "_MainTex": { "type": "texture", "default": "white" }
  },
  "passes": [
    {
      "blend": "additive",
      "zWrite": false,
      "fragment": [
        "uniform vec4 _Color;",
        "uniform vec4 _TintColor;",
        "uniform sampler2D _MainTex;",
        "void main()",
        "{",
        "    // Brighter where the surface turns away from the eye: a glowing outline of the body.",
        "    vec3 toEye = normalize(kiln_CameraPos - fragWorldPos);",
        "    float rim = 1.0 - abs(dot(normalize(fragNormal), toEye));",
        "    float a = _Color.a * (0.35 + 0.65 * rim) * texture(_MainTex, fragTexCoord).a;",
        "    finalColor = vec4(_Color.rgb * _TintColor.rgb * a, a);",
        "}"
      ]
    }
  ]
}
