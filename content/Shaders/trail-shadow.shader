{
  "name": "FX/TrailShadow",
  "queue": "Transparent",
  "properties": {
    "_Color": { "type": "color", "default": [0.5, 0.8, 1, 0.6] }
  },
  "passes": [
    {
      "blend": "alpha",
      "zWrite": false,
      "fragment": [
        "// An afterimage: the body's own colours pushed towards the tint, as see-through as the tint's alpha.",
        "uniform vec4 _Color;",
        "void main()",
        "{",
        "    float rim = 1.0 - abs(dot(normalize(fragNormal), normalize(kiln_CameraPos - fragWorldPos)));",
        "    vec3 c = mix(fragColor.rgb, _Color.rgb, 0.65) + _Color.rgb * rim * 0.5;",
        "    finalColor = vec4(c, _Color.a * (0.6 + 0.4 * rim));",
        "}"
      ]
    }
  ]
}
