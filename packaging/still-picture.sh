# Sourced by the package checks (they define fail): pictures of a window compared, and waited for until they hold
# still, with ImageMagick.

differing() { # [option...] a.png b.png: the number of pixels that differ (compare exits with 1 when some do)
  local out
  out="$(compare -metric AE "$@" null: 2>&1)" || [ $? -eq 1 ] || fail "compare $*: $out"
  awk '{ print int($1) }' <<<"$out"
}

still() { # window out.png scratch-prefix [tries]: waits until the window's picture is unchanged over three shots
  # (half a second) and has more than a blank screen's colours, and keeps it; false when it never did
  local wid="$1" out="$2" prefix="$3" tries="${4:-120}" prev="" shot i same=0
  for i in $(seq 1 "$tries"); do
    sleep 0.25
    shot="$prefix-$i.png"
    import -window "$wid" "$shot" 2>/dev/null || continue
    if [ -n "$prev" ] && [ "$(differing "$prev" "$shot")" -eq 0 ] && [ "$(identify -format %k "$shot")" -gt 50 ]; then
      same=$((same + 1))
    else
      same=0
    fi
    if [ "$same" -ge 2 ]; then
      cp "$shot" "$out"
      return 0
    fi
    prev="$shot"
  done
  return 1
}
