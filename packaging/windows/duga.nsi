; The Windows installer: one user, no administrator rights. It puts the program in the user's own programs folder,
; adds a Start-menu entry and, when chosen, a desktop shortcut, and registers the uninstaller under "Apps". The
; uninstaller removes exactly the files the installer put there (a file the user added stays, and so does its folder)
; and keeps the family's settings, recordings and record of play unless asked: a checkbox on its page, or
; /DELETESETTINGS beside /S.
; packaging/release.sh builds it on Linux with makensis, with the values below from the release:
;   makensis -DVERSION=1.0.0 -DFILE_VERSION=1.0.0.0 -DPUBLISHER=... -DAPP_ID=... -DHOMEPAGE=... -DICON=duga.ico
;            -DSOURCE=folder -DINSTALL_FILES=files.nsh -DREMOVE_FILES=unfiles.nsh -DSIZE_KIB=N -DOUTFILE=setup.exe duga.nsi

Unicode true
; The program is 64-bit, and so is the installer: it runs wherever the program does.
Target amd64-unicode
SetCompressor /SOLID lzma
ManifestDPIAware true
RequestExecutionLevel user

!define UNINSTALL_KEY "Software\Microsoft\Windows\CurrentVersion\Uninstall\${APP_ID}"
!define PROGRAM "Duga.Desktop.exe"

Name "Duga"
OutFile "${OUTFILE}"
InstallDir "$LOCALAPPDATA\Programs\Duga"
InstallDirRegKey HKCU "${UNINSTALL_KEY}" "InstallLocation"
BrandingText "Duga ${VERSION}"

VIProductVersion "${FILE_VERSION}"
VIFileVersion "${FILE_VERSION}"
VIAddVersionKey /LANG=0 "ProductName" "Duga"
VIAddVersionKey /LANG=0 "ProductVersion" "${VERSION}"
VIAddVersionKey /LANG=0 "FileVersion" "${VERSION}"
VIAddVersionKey /LANG=0 "FileDescription" "Duga ${VERSION} setup"
VIAddVersionKey /LANG=0 "CompanyName" "${PUBLISHER}"
VIAddVersionKey /LANG=0 "LegalCopyright" "© ${PUBLISHER}"

!include MUI2.nsh
!include FileFunc.nsh
!include LogicLib.nsh

!define MUI_ICON "${ICON}"
!define MUI_UNICON "${ICON}"
!define MUI_ABORTWARNING
!define MUI_COMPONENTSPAGE_NODESC

!insertmacro MUI_PAGE_COMPONENTS
!insertmacro MUI_PAGE_INSTFILES
!define MUI_FINISHPAGE_RUN "$INSTDIR\${PROGRAM}"
!insertmacro MUI_PAGE_FINISH

!insertmacro MUI_UNPAGE_CONFIRM
!insertmacro MUI_UNPAGE_COMPONENTS
!insertmacro MUI_UNPAGE_INSTFILES

; The app's six languages; the installer speaks the one Windows is set to, else English.
!insertmacro MUI_LANGUAGE "English"
!insertmacro MUI_LANGUAGE "Croatian"
!insertmacro MUI_LANGUAGE "PortugueseBR"
!insertmacro MUI_LANGUAGE "Spanish"
!insertmacro MUI_LANGUAGE "French"
!insertmacro MUI_LANGUAGE "Hungarian"

LangString DesktopShortcut ${LANG_ENGLISH} "Desktop shortcut"
LangString DesktopShortcut ${LANG_CROATIAN} "Prečac na radnoj površini"
LangString DesktopShortcut ${LANG_PORTUGUESEBR} "Atalho na área de trabalho"
LangString DesktopShortcut ${LANG_SPANISH} "Acceso directo en el escritorio"
LangString DesktopShortcut ${LANG_FRENCH} "Raccourci sur le bureau"
LangString DesktopShortcut ${LANG_HUNGARIAN} "Parancsikon az asztalon"

LangString FamilyData ${LANG_ENGLISH} "Also delete the settings, recordings and record of play"
LangString FamilyData ${LANG_CROATIAN} "Izbriši i postavke, snimke i zapis igranja"
LangString FamilyData ${LANG_PORTUGUESEBR} "Apagar também as configurações, as gravações e o registro de jogo"
LangString FamilyData ${LANG_SPANISH} "Borrar también los ajustes, las grabaciones y el registro de juego"
LangString FamilyData ${LANG_FRENCH} "Supprimer aussi les réglages, les enregistrements et l’historique de jeu"
LangString FamilyData ${LANG_HUNGARIAN} "A beállítások, a felvételek és a játéknapló törlése is"

LangString StillOpen ${LANG_ENGLISH} "Duga is open. Close it, then choose OK."
LangString StillOpen ${LANG_CROATIAN} "Duga je otvorena. Zatvorite je, zatim odaberite U redu."
LangString StillOpen ${LANG_PORTUGUESEBR} "O Duga está aberto. Feche-o e escolha OK."
LangString StillOpen ${LANG_SPANISH} "Duga está abierto. Ciérrelo y elija Aceptar."
LangString StillOpen ${LANG_FRENCH} "Duga est ouvert. Fermez-le, puis choisissez OK."
LangString StillOpen ${LANG_HUNGARIAN} "A Duga meg van nyitva. Zárja be, majd válassza az OK gombot."

; Windows keeps the files of a running program: replaced or removed while Duga is open, the program would be left
; half old, or half removed with its entry gone from Apps. Its window (the window toolkit's class, the title with
; this version) is waited for; a silent run stops instead.
!macro WaitUntilClosed
  ${Do}
    FindWindow $0 "GLFW30" "Duga ${VERSION}"
    ${If} $0 == 0
      ${Break}
    ${EndIf}
    MessageBox MB_OKCANCEL|MB_ICONEXCLAMATION "$(StillOpen)" /SD IDCANCEL IDOK again
    Abort
    again:
  ${Loop}
!macroend

Function .onInit
  !insertmacro WaitUntilClosed
FunctionEnd

Section "Duga" ProgramSection
  SectionIn RO
  ; Every file of the program, listed by packaging/release.sh.
  !include "${INSTALL_FILES}"
  SetOutPath "$INSTDIR"
  WriteUninstaller "$INSTDIR\uninstall.exe"
  CreateShortCut "$SMPROGRAMS\Duga.lnk" "$INSTDIR\${PROGRAM}"

  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayName" "Duga"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayIcon" "$INSTDIR\${PROGRAM},0"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayVersion" "${VERSION}"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "Publisher" "${PUBLISHER}"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "URLInfoAbout" "${HOMEPAGE}"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "InstallLocation" "$INSTDIR"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "UninstallString" '"$INSTDIR\uninstall.exe"'
  WriteRegStr HKCU "${UNINSTALL_KEY}" "QuietUninstallString" '"$INSTDIR\uninstall.exe" /S'
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoModify" 1
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoRepair" 1
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "EstimatedSize" ${SIZE_KIB}
SectionEnd

Section "$(DesktopShortcut)" DesktopSection
  CreateShortCut "$DESKTOP\Duga.lnk" "$INSTDIR\${PROGRAM}"
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "DesktopShortcut" 1
SectionEnd

Section "un.Duga"
  SectionIn RO
  Delete "$SMPROGRAMS\Duga.lnk"
  ; The desktop shortcut only when the installer made one: a shortcut of that name the user made stays.
  ReadRegDWORD $0 HKCU "${UNINSTALL_KEY}" "DesktopShortcut"
  ${If} $0 == 1
    Delete "$DESKTOP\Duga.lnk"
  ${EndIf}
  ; The files the installer put there, and then each folder that is left empty, deepest first.
  !include "${REMOVE_FILES}"
  Delete "$INSTDIR\uninstall.exe"
  RMDir "$INSTDIR"
  DeleteRegKey HKCU "${UNINSTALL_KEY}"
SectionEnd

; The family's own things, in the folders the app keeps them in: the settings in the roaming application data,
; the recordings, the record of play and the drawn pictures in the local one.
Section /o "un.$(FamilyData)" FamilyDataSection
  RMDir /r "$APPDATA\duga"
  RMDir /r "$LOCALAPPDATA\duga"
SectionEnd

Function un.onInit
  !insertmacro WaitUntilClosed
  ${GetParameters} $0
  ClearErrors
  ${GetOptions} $0 "/DELETESETTINGS" $1
  ${IfNot} ${Errors}
    !insertmacro SelectSection ${FamilyDataSection}
  ${EndIf}
FunctionEnd
